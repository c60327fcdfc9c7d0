using Groundworks.Content;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Menu;

public class WorldmapCameraTests
{
    [Fact]
    public void A_snapshot_draws_one_frame_and_gives_every_section_back_its_visibility()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        SceneObject hiddenToHide = null!, shownToHide = null!, hiddenToShow = null!;
        WorldmapCamera map = null!;
        GameManager gm = null!;
        runtime.Scenes.Register("Level 1", scene =>
        {
            hiddenToHide = scene.CreateObject("Hidden Before");
            hiddenToHide.SetActive(false);
            shownToHide = scene.CreateObject("Roof");
            hiddenToShow = scene.CreateObject("Map Labels");
            hiddenToShow.SetActive(false);
            gm = new GameManager { currentVehicleMapPointer = scene.CreateObject("Pointer") };
            var o = scene.CreateObject("Worldmap Camera");
            o.AddComponent(new Camera { TargetTexture = new RenderTexture(64, 40) });
            map = o.AddComponent(new WorldmapCamera
            {
                gameManager = gm,
                worldSectionsToHide = { hiddenToHide, shownToHide },
                worldSectionsToShow = { hiddenToShow },
            });
        });
        runtime.LoadSceneNow("Level 1");
        runtime.Frame(1f / 60f);
        var camera = map.worldmapCamera!;
        Assert.False(camera.Enabled);

        map.startWorldmap();
        runtime.Step(1f / 60f);
        Assert.True(camera.DrawsThisFrame);
        Assert.False(shownToHide.ActiveSelf);
        Assert.True(hiddenToShow.ActiveSelf);
        Assert.Equal(8f, gm.currentVehicleMapPointer!.Transform.LocalScale.X);
        runtime.EndFrame();

        Assert.False(camera.Enabled);
        Assert.False(hiddenToHide.ActiveSelf); // hidden before, stays hidden
        Assert.True(shownToHide.ActiveSelf);
        Assert.False(hiddenToShow.ActiveSelf);
        Assert.Equal(1f, gm.currentVehicleMapPointer.Transform.LocalScale.X);
        Assert.Empty(map.worldSectionToHideReset);
    }

    [Fact]
    public void A_level_map_shows_the_whole_ground_in_a_picture_of_the_grounds_shape()
    {
        using var runtime = new Runtime(KeyValueStore.InMemory(), new Log());
        GameContent.Register(runtime);
        runtime.LoadSceneNow("Level 8"); // 320 m × 320 m of ground round the origin
        var camera = runtime.Scene.FindComponent<GameManager>()!.worldmapCamera!.worldmapCamera!;
        Assert.True(camera.Orthographic);
        Assert.Equal(160f, camera.OrthographicSize);
        Assert.Equal(0f, camera.Transform.Position.X);
        Assert.Equal(0f, camera.Transform.Position.Z);
        Assert.Equal(camera.TargetTexture!.Width, camera.TargetTexture.Height);
        Assert.Equal(MenuLayout.MapBox.Y, camera.TargetTexture.Height);
        var ui = runtime.Scene.FindComponent<UIController>()!;
        Assert.Same(camera.TargetTexture, ui.mapImage!.Picture);
        Assert.Equal(new System.Numerics.Vector2(450, 450), Ui.RectOf(ui.mapImage).SizeDelta);
    }
}
