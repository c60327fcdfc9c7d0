using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// Developer scenes that show the house adverts and the language picker over the demo yard, for looking at
/// them: "Advert Banner", "Advert Interstitial", "Advert Rewarded" and "Language Picker" (its list open).
/// </summary>
public static class AdvertPreviewScene
{
    public static readonly string[] Names = { "Advert Banner", "Advert Interstitial", "Advert Rewarded", "Language Picker" };

    public static void Register(Runtime runtime)
    {
        foreach (var name in Names)
            runtime.Scenes.Register(name, scene => Build(scene, name));
    }

    private static void Build(Scene scene, string name)
    {
        DemoScene.Build(scene);
        var shell = scene.CreateObject("Global Manager").AddComponent<GlobalManager>();
        shell.gameManager = new GameManager { mainCamera = scene.Find("Main Camera")!.GetComponent<Camera>() };

        var canvas = Ui.Canvas(scene, "Menu", 10);
        var title = Ui.Label(canvas, "Title", "", 40f).At(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(900, 60), new Vector2(0.5f, 0));
        title.SceneObject.AddComponent(new Translator { key = "LANGUAGE" });
        var sample = Ui.Label(canvas, "Sample", "", 26f).At(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(900, 120), new Vector2(0.5f, 0));
        sample.Wrap = true;
        sample.SceneObject.AddComponent(new Translator { key = "LEVEL8_0" });
        var play = Ui.Button(canvas, "Play", "", 30f).At(new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(260, 88), new Vector2(0.5f, 1));
        play.SceneObject.FindChild("Label")!.AddComponent(new Translator { key = "PLAY" });
        var picker = LanguagePicker.Build(canvas, new Vector2(-24, 24));

        scene.CreateObject("Preview").AddComponent(new Preview { mode = name, picker = picker });
    }

    /// <summary>Loads the adverts straight from the provider (the shell asks for none in developer mode) and shows the chosen one.</summary>
    private sealed class Preview : Behaviour
    {
        public string mode = "";
        public LanguageController? picker;
        private Advert? _advert;
        private bool _shown;

        public override void Start()
        {
            var provider = AdvertProvider.For(Runtime);
            HouseAdverts.fill(provider, new UIController().stageNames);
            provider.Settings.LoadSeconds = 0.05f;
            _advert = mode switch
            {
                "Advert Banner" => provider.CreateBanner("preview", BannerPosition.Top),
                "Advert Interstitial" => provider.CreateInterstitial("preview"),
                "Advert Rewarded" => provider.CreateRewarded("preview"),
                _ => null,
            };
            _advert?.Load();
            if (mode == "Advert Banner")
            {
                // Both places at once: the strip at the bottom as well.
                var bottom = provider.CreateBanner("preview", BannerPosition.Bottom);
                bottom.Loaded += bottom.Show;
                bottom.Load();
            }
            if (mode == "Language Picker")
                picker?.menuToggle();
        }

        public override void Update()
        {
            if (!_shown && _advert is { IsLoaded: true })
            {
                _shown = true;
                _advert.Show();
            }
        }
    }
}
