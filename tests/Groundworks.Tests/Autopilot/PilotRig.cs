using System.Numerics;
using Groundworks.Content.Piloting;
using Groundworks.Engine;
using Groundworks.Tests.Content;

namespace Groundworks.Tests.Autopilot;

/// <summary>A developers' yard with the autopilot's hands on its input: steps play through the input polling.</summary>
internal sealed class PilotRig : IDisposable
{
    public readonly DeveloperScene Yard;
    public readonly Pilot Pilot;
    public readonly StepRunner Runner;

    public PilotRig(string scene, float settleSeconds = 0.5f)
    {
        Yard = new DeveloperScene(scene, settleSeconds);
        Pilot = new Pilot(Yard.Runtime);
        Pilot.Refresh();
        Runner = new StepRunner(Pilot);
        Yard.Runtime.InputPolling += rt =>
        {
            Runner.Frame();
            Pilot.Controls.Apply(rt);
        };
    }

    public Runtime Runtime => Yard.Runtime;

    /// <summary>Plays the steps until all are done or one fails; the results, and the game time it took.</summary>
    public (StepStatus Status, float Seconds) Play(float limit, params Step[] steps)
    {
        Runner.EnqueueAll(steps);
        float t0 = Runtime.Clock.GameTime;
        StepStatus last = StepStatus.Running;
        Runner.Ended = r => { if (r.Status == StepStatus.Failed) last = StepStatus.Failed; };
        while (!Runner.Idle && last != StepStatus.Failed && Runtime.Clock.GameTime - t0 < limit)
            Runtime.Frame(1 / 60f);
        if (last != StepStatus.Failed)
            last = Runner.Idle ? StepStatus.Done : StepStatus.Running;
        return (last, Runtime.Clock.GameTime - t0);
    }

    public static Func<Pilot, IReadOnlyList<Vector2>> Points(params (float X, float Z)[] points) =>
        _ => points.Select(p => new Vector2(p.X, p.Z)).ToList();

    public void Dispose() => Yard.Dispose();
}
