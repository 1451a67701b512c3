/*
 * Checks the map manager inside a WorldKit, which runs Lua text as the game scripts and collects
 * logged errors in k.Errors and raised events in k.Events as "id:text". Map data, post-processing
 * paths and unit lists come from Lua functions that the manager calls by name, and their answers
 * are read by position. Loading steps, camera values, the map root and the unit set are static, so
 * they are reached through the class and outlive a single map object. The remaining tests cover
 * colour arithmetic, safe area markers, portals and the retuning of materials.
 */
using System.Numerics;
using Client.World;
using Engine.Graphics;
using Engine.Mathx;
using Engine.Scene;

namespace Client.Tests.World;

public class GameMapManagerTest
{
    /// <summary>
    /// The order of the Set calls is the contract: width is value 0, height 1, the camera angle 11
    /// and the two deltas 14 and 15. A value inserted in the middle would shift all later fields.
    /// ANGLE may be assigned after the function because Lua reads the global only when the function
    /// runs.
    /// </summary>
    private const string MapScripts = """
        calls = {}
        function onGetLogLoadNav(d) calls[#calls + 1] = "nav" .. d:GetInt(0) return answer():SetBool(true) end
        function onGetMapData(d)
          calls[#calls + 1] = "data" .. d:GetInt(0)
          local p = answer()
          p:SetInt(400):SetInt(300):SetString("m1001"):SetString(".bytes"):SetInt(100):SetInt(200):SetString("1001")
          p:SetFloat(12.5):SetFloat(8):SetFloat(300):SetInt(0):SetString(ANGLE):SetString("Sky"):SetInt(0):SetInt(3):SetInt(4)
          return p
        end
        ANGLE = "30,45,0"
        """;

    /// <summary>
    /// Valid steps run from 0 to 12. Marking 6 twice counts once, and a refused value leaves the
    /// count as it was. The error for 13 says Count because that is the name of the enum value,
    /// while -1 and 14 have no name and print as numbers.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 6 }, 1, "")]
    [InlineData(new[] { 0, 12, 5 }, 3, "")]
    [InlineData(new[] { 13 }, 0, "SetLoadMapStep step Error. Count")]
    [InlineData(new[] { -1 }, 0, "SetLoadMapStep step Error. -1")]
    [InlineData(new[] { 3, 14 }, 1, "SetLoadMapStep step Error. 14")]
    public void StepsCountEachDoneStepOnceAndRefuseValuesOutsideThem(int[] marks, int count, string error)
    {
        using var k = new WorldKit();
        foreach (var m in marks) GameMapManager.SetLoadMapStep((LoadStep)m);
        Assert.Equal(count, GameMapManager.GetLoadMapCurStep());
        Assert.Equal(13, GameMapManager.GetLoadMapTotalStep());
        if (error.Length > 0) Assert.Contains(error, k.Errors);
        else Assert.Equal(new string[0], k.Errors.ToArray());
        foreach (var m in marks) Assert.Equal(m is >= 0 and < 13, GameMapManager.GetLoadMapStep((LoadStep)m));

        GameMapManager.ResetLoadMapStep();
        Assert.Equal(0, GameMapManager.GetLoadMapCurStep());
        Assert.Equal(13, GameMapManager.GetLoadMapTotalStep());
        // The loop goes one past both ends on purpose: a step outside the range reads as not done
        // instead of throwing.
        for (var s = -1; s <= 13; s++) Assert.False(GameMapManager.GetLoadMapStep((LoadStep)s));
    }

    /// <summary>
    /// The angle is used only when the text has exactly three parts; with fewer or more, all three
    /// components are zero, not just the missing ones.
    /// </summary>
    [Theory]
    [InlineData("30,45,0", 30f, 45f, 0f)]
    [InlineData("30,45", 0f, 0f, 0f)] // two parts stay zero
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("1,2,3,4", 0f, 0f, 0f)]
    public void MapDataFillsTheFieldsByIndex(string angle, float x, float y, float z)
    {
        // Swaps the quoted literal in the script, so the row's text reaches the manager through
        // the Lua answer.
        using var k = new WorldKit(MapScripts.Replace("\"30,45,0\"", "\"" + angle + "\""));
        var map = k.NewMap();
        GameSceneManager.Instance.SceneId = 1001;
        k.OnLua(GameMapManager.EVENT_SCENE_START_CHANGE, p => p!.GetInt(0).ToString());
        // A done step and a portal are put in place first, so that the zero count and the empty
        // list below prove that LoadMap clears them.
        GameMapManager.SetLoadMapStep(LoadStep.GC);
        map.mPortalPoint.Add(new GameObject("Portal"));

        map.LoadMap();

        Assert.Equal((400, 300, 100, 200, 3, 4), (map.mLogicWidth, map.mLogicHeight, map.mLogicSubX, map.mLogicSubY, map.m_iDeltaX, map.m_iDeltaY));
        Assert.Equal(("m1001", ".bytes", "1001", "Sky"), (map.csMapRes, map.csMapResExtension, map.mMapName, map.m_strSkyboxName));
        Assert.Equal((12.5f, 8f, 300f), (GameMapManager.fCameraDis, GameMapManager.fCameraH, map.m_fFarPlane));
        Assert.Equal(new Vector3(x, y, z), GameMapManager.vCameraAngle);
        Assert.True(map.m_logLoadNav);
        Assert.Equal(0, GameMapManager.GetLoadMapCurStep());
        Assert.Empty(map.mPortalPoint);
        Assert.Equal(["9003:1001"], k.Events);
        // LoadMap only starts the loading: the begin flag is set, while the finish flag is still
        // false when the call returns.
        Assert.True(map.m_LoadMapBegin);
        Assert.False(map.mLoadMapFinish);
    }

    [Fact]
    public void LoadMapWithoutAnswersLogsAndKeepsTheDefaults()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        // Non-default values are set beforehand to show that a missing answer overwrites them with
        // zero and an empty text instead of leaving the previous map's data.
        map.mLogicWidth = 9;
        map.mMapName = "old";
        GameSceneManager.Instance.SceneId = 5;
        k.OnLua(GameMapManager.EVENT_SCENE_START_CHANGE, p => p!.GetInt(0).ToString());

        map.LoadMap();

        Assert.False(map.m_logLoadNav);
        Assert.Equal((0, 0, ""), ((int)map.mLogicWidth, (int)map.mLogicSubX, map.mMapName));
        Assert.Contains(k.Errors, e => e.Contains("onGetLogLoadNav", StringComparison.Ordinal));
        Assert.Contains(k.Errors, e => e.Contains("onGetMapData", StringComparison.Ordinal));
        // The scene change event goes out even though both script calls failed.
        Assert.Equal(["9003:5"], k.Events);
    }

    [Fact]
    public void ACameraEffectOfAMapNameThatIsNotANumberSkipsThePostProcessing()
    {
        using var k = new WorldKit("asked = 0 function GetPostProcessingPath(d) asked = asked + 1 return answer():SetString('') end");
        var map = k.NewMap();
        map.LoadCameraEffect("abc");
        Assert.Contains(k.Errors, e => e.StartsWith("LoadCameraEffect: map name is not a number", StringComparison.Ordinal));
        map.LoadCameraEffect("1001");
        // The script counts its own calls. One after two LoadCameraEffect calls means that "abc"
        // was turned away before the script was asked and "1001" was not.
        Assert.Equal(1L, Convert.ToInt64(Client.Scripting.GameDataLoad.Instance.GameDataLoadTab["asked"]));
    }

    /// <summary>
    /// Digit pairs are read as red, green, blue, alpha in either letter case, so the final 80 in
    /// FF000080 gives an alpha of 128/255. A text of any other length gives opaque white and logs
    /// an error.
    /// </summary>
    [Theory]
    [InlineData("FF000080", 1f, 0f, 0f, 128f / 255)]
    [InlineData("00ff7F00", 0f, 1f, 127f / 255, 0f)]
    [InlineData("FFF", 1f, 1f, 1f, 1f)]
    [InlineData("FF0000800", 1f, 1f, 1f, 1f)]
    public void String2ColorReadsEightHexDigits(string text, float r, float g, float b, float a)
    {
        using var k = new WorldKit();
        Assert.Equal(new Color(r, g, b, a), GameMapManager.string2Color(text));
        Assert.Equal(text.Length != 8, k.Errors.Contains("必须为8位16进制数！"));
    }

    /// <summary>
    /// Accepts a single digit in either case. Two digits, an empty text or a letter past F give -1,
    /// which callers must tell apart from a digit value.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("9", 9)]
    [InlineData("a", 10)]
    [InlineData("F", 15)]
    [InlineData("g", -1)]
    [InlineData("", -1)]
    [InlineData("10", -1)]
    public void Hex2IntGivesTheDigitOrMinusOne(string s, int v) => Assert.Equal(v, GameMapManager.hex2int(s));

    /// <summary>
    /// Over a distance of 9 the steps back from pos2 fall at 6 and 3, and over 6 there is one, at
    /// 3. Over 5 there is none, although a step would land at 2. pos2 itself gets no point unless
    /// it equals pos1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 9, "0,0|0,6|0,3")]
    [InlineData(0, 0, 0, 5, "0,0")]
    [InlineData(0, 0, 6, 0, "0,0|3,0")]
    [InlineData(1, 1, 1, 1, "1,1")]
    public void SafeAreaLinePlacesPos1ThenStepsOfThreeFromPos2(float x1, float y1, float x2, float y2, string expected)
    {
        var pts = GameMapManager.SafeAreaLinePoints(new Vector2(x1, y1), new Vector2(x2, y2));
        // Rounding removes the float noise of the stepping, so the points can be compared as text.
        Assert.Equal(expected, string.Join("|", pts.Select(p => $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)}")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // without a map root: at the top level of the scene
    public void SafeAreaMarkersAreInstancesOfTheTemplateUnderTheMapRootAtTheClientPosition(bool withRoot)
    {
        using var k = new WorldKit();
        const string bundle = "ResFile/Effect/E6000601_03.resbin";
        var template = """
            { "name": "E6000601_03", "components": [ { "type": "NcBillboard" } ],
              "children": [ { "name": "Ring", "components": [ { "type": "MeshRenderer" } ] } ] }
            """;
        // Writes a real bundle holding the template into the hot fix folder, so the markers come
        // from actual loading. The child and the NcBillboard in the template let the test see that
        // the whole tree is instantiated with its components.
        var file = Path.Combine(Client.Core.AppConst.hotFixBundlePath, bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Engine.Storage.AtomicFile.WriteAllBytes(file, new Engine.Assets.BundleWriter(bundle)
            .AddJson(Engine.Assets.EntryKind.Template, "E6000601_03", System.Text.Encoding.UTF8.GetBytes(template)).ToArray());
        Client.Tests.Resources.ResFixture.LocalTable((bundle, null));
        var map = k.NewMap();
        var root = new GameObject("MapRoot");
        GameMapManager.tMapRoot = withRoot ? root.Transform : null;
        try
        {
            map.CreateLineSafeAreaEffect(new Vector2(0, 0), new Vector2(0, 9));
            Assert.Equal(3, map.mSafeAreaEft.Count);
            // Same order as the line points: pos1 first, then the steps from the far end. These
            // are server coordinates, hence the conversion before comparing positions.
            var expected = new[] { new Vector2(0, 0), new Vector2(0, 6), new Vector2(0, 3) };
            for (var i = 0; i < 3; i++)
            {
                var marker = map.mSafeAreaEft[i];
                Assert.Equal("Ring", marker.Transform.GetChild(0).GameObject.Name);
                Assert.NotNull(marker.GetComponent<NcBillboard>());
                Assert.True(marker.ActiveInHierarchy);
                Assert.Same(withRoot ? root.Transform : null, marker.Transform.Parent);
                Assert.Equal(ClientAndServerCoordinateConverter.ServerToClient(expected[i]), marker.Transform.Position);
            }
            Assert.Null(Engine.Assets.AssetBundle.FindLoaded(bundle)); // released once the template was taken
            Assert.Empty(k.Errors);
            map.DelAllSafeAreaEft();
            Assert.Empty(map.mSafeAreaEft);
        }
        finally
        {
            // The map root is static, so leaving it set would hand this test's object to whichever
            // test runs next.
            GameMapManager.tMapRoot = null;
        }
    }

    [Fact]
    public void PortalIdIsTheLastIndexZeroForNoneAndMinusOneWhenAbsent()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        var a = new GameObject("A");
        var b = new GameObject("B");
        Assert.Equal(0, map.getCurPortalId(a)); // empty list
        // Object a is listed at 0 and 2, and the lookup answers 2, the last match. Zero does not
        // by itself mean the first portal, since an empty list and a null object give it too; -1
        // needs a filled list without the object.
        map.mPortalPoint.AddRange([a, b, a]);
        Assert.Equal(0, map.getCurPortalId(null));
        Assert.Equal(2, map.getCurPortalId(a));
        Assert.Equal(1, map.getCurPortalId(b));
        Assert.Equal(-1, map.getCurPortalId(new GameObject("C")));
        Assert.Null(map.GetPortalByIdx(3));
        Assert.Same(b, map.GetPortalByIdx(1));
    }

    /// <summary>
    /// Three steps in a fixed order: multiply by brightness, blend from the luminance by
    /// saturation, blend from 0.5 by contrast. Red in the half-way row goes from 0.2 to (0.2 +
    /// 0.37192) / 2 = 0.28596, then to 0.5 - 0.21404 * 0.75 = 0.33947. Alpha follows brightness
    /// alone, and results above 1 are kept.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 1f, 1f, 1f, 0.2f, 0.4f, 0.6f, 1f)] // identity
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 2f, 1f, 1f, 0.4f, 0.8f, 1.2f, 2f)] // brightness doubles
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 1f, 0f, 1f, 0.3719f, 0.3719f, 0.3719f, 1f)] // no saturation: the luminance
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 1f, 1f, 0f, 0.5f, 0.5f, 0.5f, 1f)] // no contrast: grey
    [InlineData(0.2f, 0.4f, 0.6f, 0.5f, 1f, 2f, 1.5f, 0.2f, 0.4f, 0.6f, 0.5f)] // saturation and contrast clamp at 1
    // part way: half towards the luminance 0.37192, then a quarter towards grey
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 1f, 0.5f, 0.75f, 0.33947f, 0.41447f, 0.48947f, 1f)]
    // the luminance is of the colour before the brightness
    [InlineData(0.2f, 0.4f, 0.6f, 1f, 0.5f, 0.25f, 0.75f, 0.352955f, 0.371705f, 0.390455f, 0.5f)]
    public void ColourAdjustmentMatchesHandValues(float r, float g, float b, float a, float bright, float sat, float con, float er, float eg, float eb, float ea)
    {
        var c = GameMapManager.adjustBrightnessAndSaturationAndContrast(new Color(r, g, b, a), bright, sat, con);
        Assert.Equal(er, c.R, 3);
        Assert.Equal(eg, c.G, 3);
        Assert.Equal(eb, c.B, 3);
        Assert.Equal(ea, c.A, 3);
    }

    /// <summary>
    /// A renderer is collected in m_renScene when its material has _NeedAdjustLightmap set. The sky
    /// is recognised by its object name instead and has its _MainColor changed, so it does not
    /// appear in that list.
    /// </summary>
    [Fact]
    public void UpdateLightmapRetunesOnlyTheMarkedRenderersOnTheirOwnMaterials()
    {
        using var k = new WorldKit();
        var map = k.NewMap();
        var root = new GameObject("MapRoot");
        var shared = new Material("Scene/Lit") { Name = "lit" };
        shared.SetFloat("_NeedAdjustLightmap", 1);
        Renderer Add(string name, Material m)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            var r = go.AddComponent<Renderer>();
            r.SharedMaterial = m;
            return r;
        }
        var lit = Add("Lit", shared);
        var plain = Add("Plain", new Material("Scene/Plain"));
        var skyMat = new Material("Sky");
        skyMat.SetColor("_MainColor", new Color(0.2f, 0.4f, 0.6f));
        var sky = Add("Sky", skyMat);
        map.m_strSkyboxName = "Sky";
        GameMapManager.tMapRoot = root.Transform;
        var cam = new GameObject(Global.CameraObjectName).AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);

        // The third argument is the brightness: the background's red goes from 0.1 to 0.2, and the
        // sky's alpha from 1 to 2.
        map.UpdateLightmap(1f, 1f, 2f);

        Assert.Equal(0.2f, cam.BackgroundColor.R, 4);
        Assert.Equal(0.6f, cam.BackgroundColor.B, 4);
        Assert.Same(lit, Assert.Single(map.m_renScene));
        // Reading Material gives the renderer's own copy. Writing to the shared one would change
        // all renderers that use it, and the asset itself.
        Assert.Equal(2f, lit.Material!.GetFloat("_Brightness"));
        Assert.Equal(0f, shared.GetFloat("_Brightness")); // the shared material is left alone
        // An unset float reads as 0, as the shared material shows, so only the list of names can
        // prove that nothing was written.
        Assert.DoesNotContain("_Brightness", plain.SharedMaterial!.FloatNames);
        Assert.Equal(new Color(0.4f, 0.8f, 1.2f, 2f), sky.Material!.GetColor("_MainColor"));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), skyMat.GetColor("_MainColor"));
    }

    [Fact]
    public void UnitsWithoutAVisibilityLimitComeFromTheScripts()
    {
        using var k = new WorldKit("""
            function getUnitNoVisibleLimitCount(d) return answer():SetInt(3) end
            function getUnitNoVisibleLimitCreateID(d) if d:GetInt(1) == 2 then return nil end return answer():SetInt(d:GetInt(0) * 10 + d:GetInt(1)) end
            """);
        // Asking before any initialisation has to give false rather than fail.
        Assert.False(GameMapManager.getUnitNoVisibleLimit(71));
        GameSceneManager.Instance.SceneId = 7;
        // With 0 passed, the scripts are asked about the current scene 7, with indexes 1 to 3.
        // Index 2 answers nil and is skipped without ending the loop, which leaves 7 * 10 + 1 = 71
        // and 73.
        GameMapManager.InitUnitNoVisibleLimit(0);
        Assert.Equal([71, 73], GameMapManager.setUnitNoVisibleLimit!.Order());
    }

    [Fact]
    public void MapPortalsNeedAMapComponent()
    {
        using var k = new WorldKit();
        // No map exists yet, so this call is dropped, not kept for later: the single record below
        // comes from the second call.
        InitSet.setMapPortal(1, 2, 3, 4, 5, 6, 7, "dest", 9);
        var map = k.NewMap();
        InitSet.setMapPortal(1, 2, 3, 4, 5, 6, 7, "dest", 9);
        var conn = Assert.Single(map.mMiniMapConn[2]);
        // The record is filed under the second argument and has its own order: the third argument
        // moves behind the fifth, and a 0 stands before the last value.
        Assert.Equal(new NetMapConn(1, 2, 4, 5, 3, "dest", 6, 7, 0, 9), conn);
    }
}
