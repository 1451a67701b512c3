using System.Numerics;
using Client.Resources;
using Client.Scripting;
using Client.Tests.UI;
using Client.Widgets;
using Engine.Assets;
using Engine.InputSystem;
using Engine.Lua;
using Engine.UI;

namespace Client.Tests.Widgets.RichTexts;

/// <summary>The sample chat window from the sample package, its texts set by its Lua module in the booted scripts.</summary>
public class ChatSampleTest
{
    [Fact]
    public void TheSampleModuleSetsEveryTagKindAndATapFromTheInputQueueReachesItsListenerAndEvent20004()
    {
        using var f = new WindowFixture();
        // as the window manager loads a window: the bundle released after the load
        var template = ResourceManager.Instance.LoadBundle<ObjectTemplate>("ResFile/UI/Windows/Chat/Chat", true, true);
        Assert.NotNull(template);
        var chat = template!.Instantiate(f.Root.Transform)!;
        f.Frame(2);
        var rich = chat.Transform.Find("Panel/Bubble0/Rich")!.GameObject.GetComponent<LinkImageText>()!;
        Assert.Equal("你好，勇者！<quad name=smile size=32 width=1 /> 看我的 <color=#FF9C2BFF>[月光弓]</color>，在 主城(120,80)", rich.GetPutOutText());
        Assert.Equal("smile", rich.ImagesPool[0].Sprite?.Name); // from the window's own sheet
        var second = chat.Transform.Find("Panel/Bubble1/Rich")!.GameObject.GetComponent<LinkImageText>()!;
        Assert.StartsWith("Team up: 加入队伍 and read <color=#6BFFAEFF>[News]</color>", second.GetPutOutText());
        Assert.Equal(["2003", "https://example.com/news", "申请入队##T42##"], second.GetHerfinfo().Select(h => h.name)); // in pass order
        // The heart plays the frames of its emoticon template (heart, smile at 4 a second).
        var heart = second.ImagesPool[0];
        var animator = heart.GameObject.GetComponent<FrameAnimator>();
        Assert.True(animator is { Enabled: true, Framerate: 4 }, string.Join("\n", f.Errors));
        var seen = new List<string?>();
        for (var i = 0; i < 4; i++)
        {
            f.Scripts.Client.Engine.Frame(0.3);
            seen.Add(heart.Sprite?.Name);
        }
        Assert.Equal(["smile", "heart", "smile", "heart"], seen);
        var notice = chat.Transform.Find("Panel/Notice")!.GameObject.GetComponent<WebLinkText>()!;
        Assert.Equal("公告 Notice: <color=#6BFFAEFF>[更新说明]</color> today", notice.GetPutOutText());

        // The module reads the links back through GetHerfinfo.
        var links = (string)chat.GetComponent<LuaComponent>()!.CallLuaFunction("Links", "Panel/Bubble0/Rich")![0]!;
        var item = rich.GetHerfinfo()[0];
        Assert.Equal($"2002@{item.startIndex}-{item.endIndex}|1,120,80@{rich.GetHerfinfo()[1].startIndex}-{rich.GetHerfinfo()[1].endIndex}", links);

        // A tap on the item link's first box, from the input queue.
        f.Frame();
        var box = item.boxes[0];
        var world = rich.RectTransform.TransformPoint(new Vector3(box.X + box.Width / 2, box.Y + box.Height / 2, 0));
        var at = RectTransformUtility.WorldToScreenPoint(UISystem.FindCanvas(rich.RectTransform)?.EventCamera, world);
        Input.Inject(new InputEvent.Tap(at));
        f.Frame(3);
        var log = (LuaTable)f.Lua.DoString("return RichTextLog")![0]!;
        // testHref listens from its enabling, before the module added its listener.
        Assert.Equal(["20004:2002", "tap:2002"], Enumerable.Range(1, 2).Select(i => log[i] as string));
        Assert.DoesNotContain(f.Errors, e => !e.Contains("ActivityScript", StringComparison.Ordinal));
    }
}
