using Client.Core;

namespace Client.Resources;

/// <summary>Something loaded and parsed in two steps.</summary>
public interface IResourceLoad
{
    void Load();
    void Parse();
}

/// <summary>A small registry of table initialisers for the scripts.</summary>
public sealed class TableManager : Singleton<TableManager>, IResourceLoad
{
    public delegate void TableLoad(bool bCoerce, string newTableName);

    public readonly List<TableLoad?> list = new();

    public void Load()
    {
        list.Clear();
        list.Add(SpriteTableManager.Instance.Init);
    }

    public void Parse()
    {
        foreach (var load in list.ToArray()) load?.Invoke(false, "");
    }
}
