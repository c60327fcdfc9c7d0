using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// The bridge of the bridge level: every 2 s it reads whether that level is finished and shows the bridge
/// under construction while it is not (stored 0) and the finished bridge once it is (stored 1); any other
/// stored value hides both.
/// </summary>
public sealed class BridgeController : Behaviour
{
    /// <summary>Stored 1 by the task controller once the bridge level is finished.</summary>
    public const string StageFinishedKey = "Stage Finished Level 6";

    private const float Interval = 2f;

    public SceneObject? finishedBridge;

    public SceneObject? taskBridge;

    /// <summary>Seconds toward the next check.</summary>
    public float updateTime;

    public override void Update()
    {
        updateTime += Time.DeltaTime;
        if (updateTime < Interval)
            return;
        updateTime = 0f;
        int finished = Runtime.Store.GetInt(StageFinishedKey, 0);
        taskBridge?.SetActive(finished == 0);
        finishedBridge?.SetActive(finished == 1);
    }
}
