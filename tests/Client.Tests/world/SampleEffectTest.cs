using System.Numerics;
using Client.Core;
using Client.Scripting;
using Client.Tests.Scripting;
using Client.Tests.Startup;
using Client.World;
using Engine.Audio;
using Engine.Graphics;
using Engine.Scene;

namespace Client.Tests.World;

/// <summary>
/// The sample package's world effect and sounds, headless, as the sample scripts name them: the
/// effect index leads to the bundle made by the media generator, whose instance follows its owner
/// with its base parts and detail levels shown, its billboard facing the camera, its strip
/// scrolling and its glow appearing after 0.5 s; the sound ids reach their clips at their rates.
/// </summary>
public class SampleEffectTest
{
    [Fact]
    public void TheSampleEffectPlaysWithItsPartsAndTheSampleSoundsReachTheirClips()
    {
        // the package as the desktop build makes it: the effect pool's stepped loads read plain bundles
        using var f = new ScriptingFixture(withSamples: false);
        Client.App.ClientRuntime.CreateEntry(); // the frame passes, the loads' among them
        Engine.Platform.AppInfo.PackagePath = StartupFixture.Package;
        LuaBoot.LoadResourceTables();
        foreach (var file in Directory.GetFiles(Path.Combine(ScriptingFixture.ContentRoot, "data", "ActivityScript")))
            File.Copy(file, Path.Combine(AppConst.LocalActivityDir, Path.GetFileName(file)), overwrite: true);
        Assert.True(LuaBoot.RunAll(), string.Join("; ", f.Errors));
        var heard = new NullAudioBackend();
        AudioSystem.Backend = heard;
        var cam = new GameObject(Global.CameraObjectName);
        cam.Transform.Position = new Vector3(0, 1.4f, -6.5f);
        cam.AddComponent<Camera>();
        var mgr = new GameObject("EffectMgr").AddComponent<EffectMgr>();
        Assert.Equal("Effect/Sample/Burst", EffectPathTable.GetEffectPathFromNameIndex("SampleBurst", 2));

        var hero = new GameObject("Hero");
        hero.Transform.Position = new Vector3(-2, 0, 0);
        GameObject? fx = null;
        mgr.PlayEffect("SampleBurst#true", hero, false, 0, (go, _) => fx = go, 0, null);
        for (var i = 0; i < 60 && fx is null; i++) f.Client.Frame();
        Assert.True(fx is not null, string.Join("; ", f.Errors));
        var life = fx.GetComponent<DestroyForTime>()!;
        Assert.Equal(["Sparks", "Flare", "Stripe", "Delayed", "Trail", "Emblem"], life.EffectBase.Select(g => g.Name));
        Assert.Equal(["Embers"], life.EffectLevel1.Select(g => g.Name));
        Assert.Equal(3, life.ShownLevels); // the test clock's 60 frames a second
        Assert.Equal(4, fx.Transform.Find("Flare")!.GameObject.GetComponent<MeshFilter>()!.Mesh!.VertexCount);

        var glow = fx.Transform.Find("Delayed/Glow")!.GameObject;
        var strip = fx.Transform.Find("Stripe")!.GameObject.GetComponent<NewNcUvAnimation>()!;
        Assert.Equal(("_MainTex", false), (strip.animDatas![0].propertyName, strip.animDatas[0].error));
        var offset = strip.animDatas[0].b_fOffsetX;
        Assert.False(glow.ActiveSelf);
        hero.Transform.Position = new Vector3(1.5f, 0, 0);
        f.Client.Frame(40); // past the glow's 0.5 s
        Assert.True(glow.ActiveSelf);
        Assert.True(strip.animDatas[0].b_fOffsetX < offset - 0.4f, $"the strip's offset went from {offset} to {strip.animDatas[0].b_fOffsetX}");
        Assert.Equal(new Vector3(1.5f, 0, 0), fx.Transform.Position);
        // the trail kept where the effect was made and runs from its head where it stands now
        var trail = fx.Transform.Find("Trail")!.GameObject.GetComponent<TrailRenderer>()!;
        var last = trail.PositionCount - 1;
        Assert.Equal(new Vector3(1.5f, 0.12f, 0), trail.GetPosition(0));
        Assert.Equal(new Vector3(-2, 0.12f, 0), trail.GetPosition(last));
        Assert.InRange(trail.FractionAt(last), 0.2f, 0.25f); // about 40 frames of its 3 s
        // the badge is the sheet's sprite
        var badge = fx.Transform.Find("Emblem")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("Emblem", 32f, 32f), (badge.Sprite!.Name, badge.Sprite.Rect.Width, badge.Sprite.Rect.Height));
        // the billboard lies parallel to the camera's view plane
        var front = Vector3.Transform(Vector3.UnitZ, fx.Transform.Find("Flare")!.Rotation);
        Assert.True(Vector3.Distance(front, -Vector3.UnitZ) < 1e-3f, $"the billboard faces {front}");

        SoundManager.Instance.PlaySound(40001, false, eSoundType.UI);
        SoundManager.Instance.AddSceneSound(new GameObject("Drone"), 40002, true, 1, 20);
        f.Client.Frame();
        Assert.Equal(["start Chime", "start Drone"], heard.Events);
        Assert.Equal(0.8f, heard.Playing[0].Gain, 0.001f);
        Assert.Equal(3f, ScriptBridge.Query("gdSoundData", p => p.SetInt(30002))!.GetFloat(0));
        Assert.Empty(f.Errors);
    }
}
