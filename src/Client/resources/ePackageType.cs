namespace Client.Resources;

/// <summary>The kind of app package.</summary>
public enum ePackageType
{
    /// <summary>Everything built in.</summary>
    full = 0,
    /// <summary>First package: further resources arrive by packs.</summary>
    first = 1,
    /// <summary>Small package: no data version built in.</summary>
    small = 2,
}
