namespace Groundworks.Engine;

/// <summary>What an advert is doing.</summary>
public enum AdvertState
{
    Created,
    Loading,
    Loaded,
    FailedToLoad,
    Showing,
    Destroyed,
}
