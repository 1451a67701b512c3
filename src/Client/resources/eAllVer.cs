namespace Client.Resources;

/// <summary>The kinds of data version.</summary>
public enum eAllVer
{
    local = 0,
    server = 1,
    zip = 2,
}
