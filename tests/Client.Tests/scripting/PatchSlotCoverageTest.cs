using Client.App;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Engine.Lua;

namespace Client.Tests.Scripting;

/// <summary>Every method of the patchable classes (constructors aside) has its patch slot.</summary>
public class PatchSlotCoverageTest
{
    public static TheoryData<Type> Patchable => new()
    {
        typeof(Main), typeof(Updater), typeof(DataPacket), typeof(DelayAction), typeof(SystemSetting), typeof(TimeMgr),
        typeof(TimerManager), typeof(LuaComponent), typeof(LuaRequireManager), typeof(EventConnLua),
        typeof(ResourceManager), typeof(ResLoadDataManager), typeof(ResStepLoadManager), typeof(ResStepEncryptLoadManager),
        typeof(InternalResManager), typeof(ResEditorLoadManager), typeof(LoadBundleMediator), typeof(GameConfig),
    };

    [Theory]
    [MemberData(nameof(Patchable))]
    public void EveryMethodHasASlot(Type type)
    {
        ScriptTypes.RegisterAll();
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
        Assert.True(missing.Count == 0, type.Name + " lacks slots: " + string.Join(" | ", missing));
    }
}
