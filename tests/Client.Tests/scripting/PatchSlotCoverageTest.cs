using Client.App;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.UI;
using Engine.Lua;

namespace Client.Tests.Scripting;

/// <summary>Every method of the patchable classes (constructors, operators, [NoPatch] members
/// and the [Patched] bodies behind generated entries aside) has its patch slot.</summary>
public class PatchSlotCoverageTest
{
    /// <summary>The classes that scripts patch; each must still be [Patchable].</summary>
    private static readonly Type[] Known =
    {
        typeof(Main), typeof(Updater), typeof(DataPacket), typeof(DelayAction), typeof(SystemSetting), typeof(TimeMgr),
        typeof(TimerManager), typeof(LuaComponent), typeof(LuaRequireManager), typeof(EventConnLua),
        typeof(ResourceManager), typeof(ResLoadDataManager), typeof(ResStepLoadManager), typeof(ResStepEncryptLoadManager),
        typeof(InternalResManager), typeof(ResEditorLoadManager), typeof(LoadBundleMediator), typeof(GameConfig), typeof(Client.Download.SpliteBaseLoad),
        typeof(UIMgr),
        typeof(CacheObjects), typeof(SpriteManager), typeof(ClearAllResLogManager),
    };

    /// <summary>Every [Patchable] class of the client.</summary>
    private static IEnumerable<Type> PatchableTypes() =>
        typeof(Main).Assembly.GetTypes().Where(t => t.IsDefined(typeof(PatchableAttribute), false)).OrderBy(t => t.FullName, StringComparer.Ordinal);

    public static TheoryData<Type> Patchable => new(PatchableTypes());

    /// <summary>The slot keys of <paramref name="type"/> that no slot answers to.</summary>
    private static List<string> MissingSlots(Type type)
    {
        var missing = new List<string>();
        foreach (var key in PatchKeys.Of(type).Keys)
        {
            try
            {
                PatchSlots.Resolve(LuaTypes.ClassName(type), key);
            }
            catch (ArgumentException)
            {
                missing.Add(key);
            }
        }
        return missing;
    }

    [Theory]
    [MemberData(nameof(Patchable))]
    public void EveryMethodHasASlot(Type type)
    {
        ClientComposition.Install(); // the entry's type joins the allow-list there
        ScriptTypes.RegisterAll();
        var missing = MissingSlots(type);
        Assert.True(missing.Count == 0, type.Name + " lacks slots: " + string.Join(" | ", missing));
    }

    [Fact]
    public void TheClassesThatScriptsPatchAreStillPatchable()
    {
        var patchable = PatchableTypes().ToHashSet();
        Assert.All(Known, t => Assert.Contains(t, patchable));
    }

    /// <summary>Written by hand, without the build's entries: what a forgotten member looks like.</summary>
    [Patchable]
    public sealed class HandWritten
    {
        [NoPatch("a helper")]
        public int Helper() => 1;

        public int Forgotten() => 2;
    }

    [Fact]
    public void AHandWrittenMethodWithoutSlotOrNoPatchIsFound()
    {
        LuaTypes.Register<HandWritten>();
        Assert.Equal(new[] { "Forgotten" }, MissingSlots(typeof(HandWritten)));
    }
}
