namespace Groundworks.Engine;

/// <summary>A strip across the top or bottom of the screen. It stays until hidden or destroyed.</summary>
public sealed class BannerAdvert : Advert
{
    internal BannerAdvert(AdvertProvider provider, string unitId, BannerPosition position) : base(provider, unitId) => Position = position;

    public BannerPosition Position { get; }

    /// <summary>Height of the strip in reference pixels.</summary>
    public const float Height = 56f;
}
