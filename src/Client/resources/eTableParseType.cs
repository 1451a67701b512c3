namespace Client.Resources;

/// <summary>Which background parse routine serves a table.</summary>
public enum eTableParseType
{
    None = 0,
    HotFix = 1,
    eBundleRely = 2,
}
