/*
 * Runs resetVehicle against a small set of respawn points and reads the result from the vehicle,
 * the store and the UI. Points is passed in when the world is built, and Counter adds the text and
 * popup afterwards, before the control is used. A respawn needs a driven vehicle and a remaining
 * chance, in that order, and the chances are kept in the store under "Respawn Chances".
 */
using System.Numerics;
using Groundworks.Engine;
using Groundworks.Game;

namespace Groundworks.Tests.Game;

/// <summary>The respawn control: the nearest respawn point, the chances it uses up and the popup when they are gone.</summary>
public class RespawnTests
{
    // Vehicle 3 starts at (30, 0, 20): the first two points are equally far from it, the third far away.
    private static void Points(GameWorld.Options o)
    {
        // The two near points are both 40 away, so only their order can decide between them. Their
        // yaws of 90 and 45 show which one was taken.
        o.Respawns.Add((new Vector3(30f, 0f, 60f), 90f));
        o.Respawns.Add((new Vector3(30f, 0f, -20f), 45f));
        o.Respawns.Add((new Vector3(300f, 0f, 0f), 0f));
    }

    private static UiText Counter(GameWorld w)
    {
        var text = w.Ui.SceneObject.AddChild("Respawn Counter").AddComponent(new UiText());
        w.Ui.respawnText = text;
        w.Ui.respawnPopup = w.Ui.SceneObject.AddChild("Respawn Popup");
        // Hidden to begin with, so that an active popup later can only come from the respawn
        // control.
        w.Ui.respawnPopup.SetActive(false);
        return text;
    }

    /// <summary>
    /// Brings a negative yaw into the range from 0 up to 360, so −90 reads as 270.
    /// </summary>
    private static float Yaw(GameWorld w, int id) => (MathUtil.ToEulerDegrees(w.Root(id).Transform.Rotation).Y + 360f) % 360f;

    [Fact]
    public void The_last_chance_moves_the_vehicle_to_the_first_of_the_nearest_points_and_then_only_the_popup_opens()
    {
        using var w = GameWorld.Driving(3, Points);
        var counter = Counter(w);
        w.Runtime.Store.SetInt("Respawn Chances", 1);
        w.Manager.currentShift = 1;
        w.Manager.leftSignalLights = true;
        w.Machine(3).truckContainerAnimationTime = 0.8f;

        w.Manager.resetVehicle();
        // The vehicle is set down 3 above the point's own height of 0.
        Assert.Equal(new Vector3(30f, 3f, 60f), w.Root(3).Transform.Position);
        Assert.Equal(90f, Yaw(w, 3), 2);
        // The fallback of 3 differs from the expected 0, so a missing key cannot pass for a spent
        // chance.
        Assert.Equal(0, w.Runtime.Store.GetInt("Respawn Chances", 3));
        Assert.Equal("0", counter.Text);
        Assert.Equal((0, false), (w.Manager.currentShift, w.Manager.leftSignalLights));
        Assert.Equal(w.Machine(3).truckContainerAnimationTimeReset, w.Machine(3).truckContainerAnimationTime);
        Assert.False(w.Body(3).IsKinematic);
        Assert.False(w.Ui.respawnPopup!.ActiveSelf);

        // The vehicle now stands 10 from the third point, so a respawn that still went through
        // would show as a jump there.
        w.Root(3).Transform.Position = new Vector3(290f, 0f, 0f);
        w.Manager.resetVehicle();
        Assert.Equal(new Vector3(290f, 0f, 0f), w.Root(3).Transform.Position);
        Assert.True(w.Ui.respawnPopup.ActiveSelf);
        Assert.Equal(0, w.Runtime.Store.GetInt("Respawn Chances", 3));
    }

    /// <summary>
    /// After the first respawn the vehicle stands over the same point, which stays the nearest. In
    /// a finished level the yaw then alternates between 90 and 90 + 180 = 270.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 90f, 270f, 90f })]
    [InlineData(false, new[] { 90f, 90f, 90f })]
    public void In_a_finished_level_each_repeated_respawn_at_one_point_turns_the_vehicle_round(bool finished, float[] yaws)
    {
        using var w = GameWorld.Driving(3, Points);
        w.Runtime.Store.SetInt("Stage Finished " + w.Manager.currentLevel, finished ? 1 : 0);
        foreach (float yaw in yaws)
        {
            w.Manager.resetVehicle();
            Assert.Equal(yaw, Yaw(w, 3), 2);
            Assert.Equal(new Vector3(30f, 3f, 60f), w.Root(3).Transform.Position);
        }
        // No chances were stored beforehand, so three respawns ending at 0 show a starting stock
        // of three, also in a finished level.
        Assert.Equal(0, w.Runtime.Store.GetInt("Respawn Chances", -1));
    }

    [Fact]
    public void Without_a_driven_vehicle_the_respawn_control_does_nothing()
    {
        using var w = GameWorld.Started(Points);
        Counter(w);
        w.Manager.resetVehicle();
        // The key must be absent: without a driven vehicle not even the starting stock is written.
        Assert.False(w.Runtime.Store.HasKey("Respawn Chances"));
        // With no chances left the popup would be due, so its staying shut shows that the driven
        // vehicle is checked first.
        w.Runtime.Store.SetInt("Respawn Chances", 0);
        w.Manager.resetVehicle();
        Assert.False(w.Ui.respawnPopup!.ActiveSelf);
        Assert.Equal(-1, w.Manager.currentVehicle);
    }
}
