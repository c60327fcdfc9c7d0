namespace Groundworks.Engine;

/// <summary>Which typeface draws a text.</summary>
public enum FontKind
{
    /// <summary>The sans-serif face, or the CJK face when the text holds Chinese, Japanese or Korean characters.</summary>
    Auto,

    /// <summary>Always the sans-serif face.</summary>
    Sans,

    /// <summary>Always the CJK face (which also holds Latin letters).</summary>
    Cjk,
}
