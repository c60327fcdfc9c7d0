using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Content;

/// <summary>
/// The task dialog of a level: a dimmed backdrop that holds the pointer, and a centred card with a hazard
/// stripe, a heading (level and task number), the task's message and the confirm button. The task
/// controller finds the message on the dialog's first grandchild and shows or hides the dialog.
/// </summary>
public static class TaskDialogLayout
{
    public const string DialogName = "Dialog";

    public const string AcceptButtonName = "Accept Task Button";

    /// <summary>Drawn above the driving controls and below the pause menu.</summary>
    public const int SortOrder = 40;

    public static readonly Vector2 CardSize = new(820f, 420f);

    private static Texture? _stripe;

    /// <summary>Builds the dialog under <paramref name="ui"/> (hidden) with its button confirming the task of <paramref name="tasks"/>.</summary>
    public static SceneObject Build(SceneObject ui, TaskManager tasks)
    {
        var root = Ui.Group(ui, DialogName).Stretch();
        var dialog = root.SceneObject;
        // The card and a margin round it: the player's scale enlarges the dialog as far as that fits.
        dialog.AddComponent(new Canvas { SortOrder = SortOrder, MinimumReferenceSize = CardSize + new Vector2(40f, 40f) });
        dialog.AddComponent(new UiImage { Color = new Color(0.02f, 0.03f, 0.04f, 0.62f), BlocksPointer = true });

        // Child 0 of the dialog is the card, and child 0 of the card the message.
        var card = Ui.Image(root, "Card", new Color(0.11f, 0.13f, 0.16f, 0.97f), 20f)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, CardSize);
        card.BlocksPointer = true;
        var message = Ui.Label(card, "Message", "", 28f, TextAlign.Left).Filling(44, 112, 44, 132);
        message.Wrap = true;
        message.VerticalAlign = TextVerticalAlign.Top;
        message.LineSpacing = 1.3f;
        message.Color = new Color(0.93f, 0.94f, 0.96f);

        var stripe = Ui.Image(card, "Hazard Stripe", Color.White, 0f);
        var stripeRect = Ui.RectOf(stripe);
        stripeRect.AnchorMin = new Vector2(0f, 0f);
        stripeRect.AnchorMax = new Vector2(1f, 0f);
        stripeRect.Pivot = new Vector2(0.5f, 0f);
        stripeRect.AnchoredPosition = Vector2.Zero;
        stripeRect.SizeDelta = new Vector2(-40f, 12f);
        stripe.Texture = StripeTexture();

        var badge = Ui.Image(card, "Task Badge", Ui.AccentColor, 22f).At(Vector2.Zero, new Vector2(44, 38), new Vector2(44, 44));
        var mark = Ui.Label(badge, "Badge Mark", "!", 30f).Filling();
        mark.Color = new Color(0.1f, 0.1f, 0.1f);
        var title = Ui.Label(card, "Dialog Title", "", 24f, TextAlign.Left).At(Vector2.Zero, new Vector2(104, 38), new Vector2(CardSize.X - 148, 44));
        title.Color = Ui.AccentColor;

        var divider = Ui.Image(card, "Divider", new Color(1f, 1f, 1f, 0.12f));
        var dividerRect = Ui.RectOf(divider);
        dividerRect.AnchorMin = new Vector2(0f, 0f);
        dividerRect.AnchorMax = new Vector2(1f, 0f);
        dividerRect.Pivot = new Vector2(0.5f, 0f);
        dividerRect.AnchoredPosition = new Vector2(0f, 96f);
        dividerRect.SizeDelta = new Vector2(-88f, 2f);

        var accept = Ui.Button(card, AcceptButtonName, "ACCEPT", 28f)
            .At(new Vector2(1f, 1f), new Vector2(-36, -32), new Vector2(280, UiMetrics.MinTouchTarget), new Vector2(1f, 1f));
        var face = accept.SceneObject.GetComponent<UiImage>()!;
        face.Color = Ui.AccentColor;
        face.CornerRadius = 14f;
        var label = accept.SceneObject.FindChild("Label")!;
        label.GetComponent<UiText>()!.Color = new Color(0.1f, 0.1f, 0.1f);
        label.AddComponent(new Translator { key = "ACCEPT" });
        accept.Clicked += tasks.acceptTask;
        accept.Shortcut = "Enter, Space or pad A";
        tasks.acceptButton = accept;

        tasks.UI = ui;
        tasks.taskDialog = dialog;
        tasks.dialogText = message;
        tasks.dialogTitle = title;
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>A strip of yellow and black diagonal bands, the marking of a construction site.</summary>
    public static Texture StripeTexture()
    {
        if (_stripe != null)
            return _stripe;
        const int width = 780, height = 12, band = 12;
        var tex = new Texture("Hazard Stripe", width, height) { Repeat = false };
        var yellow = Ui.AccentColor;
        var black = new Color(0.08f, 0.08f, 0.09f);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, ((x + y) / band) % 2 == 0 ? yellow : black);
        }
        tex.MarkChanged();
        _stripe = tex;
        return tex;
    }
}
