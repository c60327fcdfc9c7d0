/*
 * Checks that a world map snapshot draws for a single frame and then puts the scene back as it
 * was. The scene builder fills the captured variables, so they can be used only after
 * LoadSceneNow. The snapshot frame is run as Step and EndFrame separately, which lets the test
 * look at the swapped visibility between the two.
 */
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
            // The already hidden section is the telling case: a restore that simply activated the
            // whole hide list would wrongly reveal it.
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
        // Step leaves the frame open, with sections swapped and the pointer enlarged to 8;
        // EndFrame below undoes both.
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
        // The restore list must end empty, so that the next snapshot starts without entries from
        // this one.
        Assert.Empty(map.worldSectionToHideReset);
    }
}
