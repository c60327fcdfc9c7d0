namespace Groundworks.Engine;

/// <summary>An engine system that runs once per frame, after routines and animators, before the after-frame pass.</summary>
public interface IFrameSystem
{
    void Run(Runtime runtime);
}
