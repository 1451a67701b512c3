/*
 * Runs the effects sample window headless, from its bundle through its Lua script to the values on
 * its components. The sheet is registered and the window instantiated under a root before the
 * first engine frame, because that frame runs the script's Start. The test then samples sprites
 * and positions over 150 frames, presses the grey toggle and reads the script's log.
 */
using Client.Resources;
using Client.Tests.Scripting;
using Client.Widgets;
using Engine.Assets;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI;

namespace Client.Tests.Widgets;

/// <summary>The effects sample window (UI/Windows/Fx) with its script, from the built sample package.</summary>
public class FxSampleWindowTest
{
    [Fact]
    public void TheSampleWindowAnimatesItsSeriesEmoticonBreathMoverAndGreyToggle()
    {
        using var f = new ScriptingFixture();
        var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>("ResFile/UI/Windows/Fx", true, false);
        Assert.NotNull(template);
        // Single throws unless exactly one loaded bundle matches, so this also guards against the
        // window being loaded twice.
        var bundle = AssetBundle.GetAllLoadedAssetBundles().Single(b => b.Name.Contains("Windows/Fx", StringComparison.Ordinal));
        PlayFrameAnimation.AddSheet(bundle.LoadAsset<SpriteSheet>("fx")!);
        var root = UIFactory.CreateRoot("UIRoot", BundleWindow.ReferenceSize);
        var window = template!.Instantiate(root.Transform)!;
        Transform Find(string path) => window.Transform.Find(path)!;
        var mover = Find("Mover");
        // Read before any engine frame, since the mover leaves its starting position once time
        // runs.
        var startX = mover.LocalPosition.X;
        f.Client.Engine.Frame(1); // the script's Start makes the series cell
        var series = Find("SeriesHolder/xulie_7").GameObject.GetComponent<Image>()!;
        var emoticon = Find("Emoticon").GameObject.GetComponent<Image>()!;
        var seen = new HashSet<string>();
        var emotes = new HashSet<string>();
        var xs = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            f.Client.Engine.Frame();
            seen.Add(series.Sprite!.Name);
            emotes.Add(emoticon.Sprite!.Name);
            xs.Add(mover.LocalPosition.X);
        }
        Assert.Empty(f.Errors);
        Assert.True(seen.Count >= 8, string.Join(",", seen)); // 4 frames a second of 8, over 2.5 s
        Assert.Equal(4, emotes.Count);
        // The mover swings between 170 and 320 around a start of 220. The outer bounds allow 0.01
        // for rounding, and the inner ones demand that it comes within 20 of each end.
        Assert.InRange(xs.Max(), 300, 320.01f);
        Assert.InRange(xs.Min(), 169.99f, 190);
        Assert.Equal(220, startX);
        Assert.Equal(Find("Breathe").LocalScale.X, Find("Breathe").LocalScale.Y);

        var label = Find("GreyRow/Label").GameObject.GetComponent<Text>()!;
        Assert.Equal(ColorRecorder.Gray, label.Color);
        Find("GreyToggle").GameObject.GetComponent<Button>()!.Press();
        Assert.NotEqual(ColorRecorder.Gray, label.Color);
        var log = (Engine.Lua.LuaTable)f.Lua.DoString("return FxSample_Log()")![0]!;
        // Lua tables count from 1, so this is the first entry the script logged.
        Assert.Equal("started", log[1]);
    }
}
