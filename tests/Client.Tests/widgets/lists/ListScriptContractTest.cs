/*
 * Runs one Lua chunk against live list components to check that scripts can reach the members they
 * use, under the names they use. The test builds the objects in C#, passes them in as the chunk's
 * arguments, and compares both the returned values and the state left on the C# side. A renamed or
 * unexported member therefore fails here with a script error.
 */
using System.Numerics;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.UI;

namespace Client.Tests.Widgets.Lists;

public class ListScriptContractTest
{
    [Fact]
    public void ScriptsReachTheGridHelpersAndTheListsFieldsAndCalls()
    {
        using var f = new ScriptingFixture(withSamples: false);
        var root = ListScene.Root();
        var scroll = ListScene.View(root.Transform, new Vector2(400, 500), horizontal: false);
        var content = ListScene.Content(scroll, 8, new Vector2(100, 100));
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        // Disabled so that the layout does not move the cells; its cell size and spacing stay
        // readable for the height helper.
        grid.Enabled = false;
        var list = UIFactory.Create("List", root.Transform).AddComponent<GridScroll>();
        var layered = UIFactory.Create("Layered", root.Transform).AddComponent<GridScrollUpgrade>();
        var script = """
            local g, item, view, list, layered, layer = ...
            g:EX_AdjustHight(500, 4, 3, 20, 15)
            local six = g.GameObject.RectTransform.AnchoredPosition.Y
            g:EX_AdjustHight(500, 4, 3, 20)
            g:EX_AdjustHight(500, 4, 3)
            local four = g.GameObject.RectTransform.AnchoredPosition.Y
            item:SetScorllRectStay(true, 3)
            view:Ex_ChangeSliderState(nil)
            list.cell_x_x = 250
            list.spacing_x = 10
            list._constraintCount = 0
            list.arrangeType = CS.GridScroll_ArrangeType.Vertical
            list:SetGridNum(40)
            list.onInitializeItem = function(cell, wrap, real) end
            local per = list.ConstraintCount
            layered.ConstraintCount = 2
            layered.mUITransformList = CS.UITransformList()
            layered.mUITransformList.list:Add(layer)
            layered:SetGridNum(12)
            layered:InitList()
            return six, four, per, layered.mUITransformList.list.Count, list.maxIndex
            """;
        // Created before the chunk runs because the script adds it to the layer list, which must
        // be filled before InitList.
        var layer = UIFactory.Create("Layer", layered.Transform);
        ListScene.Cells(layer.Transform, 4, new Vector2(100, 100));
        using var chunk = f.Lua.Load(script, "@contract")!;
        // The order must match the chunk's first line: g, item, view, list, layered, layer. The
        // item is the last of the eight cells.
        var results = chunk.CallRaw(grid, content.Transform.GetChild(7).GameObject, scroll.GameObject, list, layered, layer.Transform);
        // Checked before the results, so a failing script shows its own message rather than a
        // missing result.
        Assert.Empty(f.Errors);
        Assert.NotNull(results);
        Assert.Equal(372.5, (double)results![0]!, 3);
        Assert.Equal(0, (double)results[1]!, 3); // curCount = the 8 children, which fit: the height stays 500
        // A _constraintCount of 0 reads back as 1 through ConstraintCount.
        Assert.Equal(1L, results[2]);
        Assert.Equal(1L, results[3]);
        Assert.Equal(40L, results[4]);
        // The script names the nested enum CS.GridScroll_ArrangeType; this shows that it sets the
        // same C# value.
        Assert.Equal(GridScroll.ArrangeType.Vertical, list.arrangeType);
        Assert.NotNull(list.onInitializeItem);
        Assert.Equal(12, layered.maxIndex);
    }
}
