using System.Numerics;
using Client.Tests.Scripting;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

/// <summary>
/// Scene pieces the list tests share: a 720 × 1280 root named "UIRoot" and a scroll view centred
/// on it whose content (anchored and pivoted at its top-left corner) holds a pool of cells, each
/// with a text child.
/// </summary>
internal static class ListScene
{
    public static GameObject Root(float width = 720, float height = 1280)
    {
        Screen.SetSize((int)width, (int)height);
        return UIFactory.CreateRoot("UIRoot", new Vector2(width, height));
    }

    public static ScrollRect View(Transform parent, Vector2 size, bool horizontal, string name = "View")
    {
        var view = UIFactory.Create(name, parent);
        UIFactory.Place(view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    public static GameObject Content(ScrollRect scroll, int cells, Vector2 cellSize, string name = "Content")
    {
        var content = UIFactory.Create(name, scroll.Transform);
        UIFactory.Place(content, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, cellSize);
        scroll.Content = content.RectTransform;
        Cells(content.Transform, cells, cellSize);
        return content;
    }

    public static void Cells(Transform parent, int cells, Vector2 cellSize)
    {
        for (var i = 0; i < cells; i++)
        {
            var cell = UIFactory.Create("cell", parent);
            UIFactory.Place(cell, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, cellSize);
            var label = UIFactory.Create("Label", cell.Transform);
            UIFactory.Fill(label);
            label.AddComponent<Text>().FontSize = 28;
        }
    }

    /// <summary>Runs the sample list script in the fixture's Lua and gives its module a host object for <c>ClassFuncName</c>.</summary>
    public static GameObject LuaHost(ScriptingFixture f)
    {
        var script = File.ReadAllText(Path.Combine(ScriptingFixture.ContentRoot,
            "package", "ResFile", "Lua", "LuaLogic", "Sample.bundle", "ListsSample.lua.lua"));
        f.Lua.DoString(script, "@ListsSample.lua");
        var host = new GameObject("ListsHost");
        var lc = host.AddComponent<Client.Scripting.LuaComponent>();
        lc.LuaModule = (Engine.Lua.LuaTable)f.Lua.DoString("return ListsSample")![0]!;
        return host;
    }

    public static long LogNumber(ScriptingFixture f, string field) =>
        f.Lua.DoString($"return ListsLog.{field}")![0] is long l ? l : -1;
}
