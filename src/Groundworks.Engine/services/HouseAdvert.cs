namespace Groundworks.Engine;

/// <summary>One house advert: a heading, a line of text and an optional picture (a level preview).</summary>
public sealed record HouseAdvert(string Title, string Text, Texture? Picture = null, Color? Tint = null);
