namespace Groundworks.Engine;

/// <summary>Options for every request of the provider: the devices that get test adverts.</summary>
public sealed class AdRequestConfiguration
{
    public AdRequestConfiguration(IEnumerable<string> testDeviceIds) => TestDeviceIds = testDeviceIds.ToArray();

    public IReadOnlyList<string> TestDeviceIds { get; }
}
