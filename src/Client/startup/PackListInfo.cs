namespace Client.Startup;

/// <summary>A group of first-package files fetched as one range: from its first member's start to its last member's end.</summary>
public sealed class PackListInfo
{
    /// <summary>The group's marker line.</summary>
    public string Name = "";

    /// <summary>Start offset of the first member.</summary>
    public long StartIndex;

    /// <summary>End offset (exclusive) of the last member.</summary>
    public long Length;

    public readonly List<PackInfo> List = new();

    public void AddPack(PackInfo packInfo)
    {
        if (List.Count == 0) StartIndex = packInfo.StartIndex;
        List.Add(packInfo);
        Length = packInfo.Length;
    }
}
