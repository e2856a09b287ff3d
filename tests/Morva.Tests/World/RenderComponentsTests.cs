/*
 * Exercises the rendering helpers of the world: hue shifting, attached cameras, animation
 * bindings, hole painting, random rotation and one-shot spine playback, first from C# and then
 * partly from Lua. Each test builds its own objects inside the engine run held by the class, and
 * many checks read what a component left on a material, camera or transform. Several components
 * work as soon as they are added or activated, so the order of setting up, adding and activating
 * matters. Expected failures are read from the run's error list, which is why some tests assert on
 * its contents.
 */
using Morva.Engine;
using Morva.Host.World;
using Morva.Libraries.Skeletal;
using Morva.Render;
using Morva.Tests.Engine;
using Morva.Tests.Lua;

namespace Morva.Tests.World;

[Collection(EngineCollection.Name)]
public sealed class RenderComponentsTests : IDisposable
{
    private static readonly Vector4 Default = new(0, 1, 1, 0);
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets a fresh run with
    /// an empty error list, and Dispose ends it.
    /// </summary>
    private readonly EngineRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The renderer needs its material before ModelHSV is added, because the component writes to it
    /// on being added. The material is read from the renderer again afterwards, so the tests look
    /// at the one in use even if the component exchanged it.
    /// </summary>
    private static (ModelHSV Hsv, Material Material) Model()
    {
        var go = new GameObject("Model");
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find(ModelHSV.ModelHueShader)!);
        var hsv = go.AddComponent<ModelHSV>();
        return (hsv, renderer.sharedMaterial!);
    }

    /// <summary>
    /// Returns the vectors in the order red, green, blue, alpha, the same order as the groups in a
    /// color params text.
    /// </summary>
    private static Vector4[] Written(Material m) => new[] { "_rColor", "_gColor", "_bColor", "_aColor" }.Select(m.GetVector).ToArray();

    [Fact]
    public void Model_hue_writes_defaults_clamps_and_parses_color_params()
    {
        var (hsv, material) = Model();
        // No frame has run yet, so the defaults must have been written during AddComponent.
        Assert.Equal(new[] { Default, Default, Default, Default }, Written(material));

        // Each part is limited by itself: x 7 falls to 6, y -1 rises to 0, z 3 is in range and
        // stays, w 2 falls to 1. The field and the material must both hold the limited value.
        hsv.SetupHueShift(new Vector4(7, -1, 3, 2), Default, Default, Default);
        Assert.Equal(new Vector4(6, 0, 3, 1), hsv._RHueShift);
        Assert.Equal(new Vector4(6, 0, 3, 1), Written(material)[0]);

        hsv.SetupColorParams("1,1,1,1;2,1,1,0;3,1,1,0;0,0.5,0.5,1");
        Assert.Equal(new[] { new Vector4(1, 1, 1, 1), new Vector4(2, 1, 1, 0), new Vector4(3, 1, 1, 0), new Vector4(0, 0.5f, 0.5f, 1) }, Written(material));
        // Three groups are accepted, and the missing alpha group returns to the default instead of
        // keeping the (0, 0.5, 0.5, 1) of the call before.
        hsv.SetupColorParams("4,1,1,0;5,1,1,0;6,1,1,0");
        Assert.Equal(new[] { new Vector4(4, 1, 1, 0), new Vector4(5, 1, 1, 0), new Vector4(6, 1, 1, 0), Default }, Written(material));
        // Two groups are too few: the call logs an error and changes nothing, so red still holds
        // the 4 from the previous text.
        hsv.SetupColorParams("1,1,1,1;2,2,2,0");
        Assert.Contains("colorParams is error", _run.Errors);
        Assert.Equal(new Vector4(4, 1, 1, 0), hsv._RHueShift);
        hsv.SetupColorParams("");
        Assert.Equal(new[] { Default, Default, Default, Default }, Written(material));

        // The shader is exchanged on the same material, so the reference taken at the start still
        // shows it.
        hsv.ChangeDebugMode(true);
        Assert.Equal(ModelHSV.DebugHueShader, material.shader.name);
        // Immediate destruction lets the next line check, without a frame, that the material goes
        // away together with the component's object.
        EngineObject.DestroyImmediate(hsv.gameObject);
        Assert.False(material.IsAlive);
    }

    [Fact]
    public void Hsv_matrix_for_no_shift_and_for_no_saturation()
    {
        var m = ModelHSV.GenerateHSVMatrix(0, 1, 1);
        // No shift gives nearly, but not exactly, the identity: blue keeps two entries of -0.001,
        // and the fourth row is zero even on the diagonal.
        float[][] rows = { new[] { 1f, 0, 0, 0 }, new[] { 0f, 1, 0, 0 }, new[] { -0.001f, -0.001f, 1, 0 }, new[] { 0f, 0, 0, 0 } };
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) Assert.Equal(rows[r][c], m[r, c], 4);
        // With saturation 0 the hue of 120 drops out and the three rows become equal: the luma
        // weights times the value 0.5, that is 0.1495, 0.2935 and 0.057. They add up to 0.5, so
        // white turns into half grey.
        var grey = ModelHSV.GenerateHSVMatrix(120, 0, 0.5f);
        for (int r = 0; r < 3; r++)
        {
            Assert.Equal(0.299f * 0.5f, grey[r, 0], 5);
            Assert.Equal(0.587f * 0.5f, grey[r, 1], 5);
            Assert.Equal(0.114f * 0.5f, grey[r, 2], 5);
        }
    }

    [Fact]
    public void Attached_cameras_keep_the_lowest_as_background_and_the_rest_clear_depth_only()
    {
        var go = new GameObject("Main");
        var main = go.AddComponent<Camera>();
        // Depth 4 lies between the depths 5 and 3 of the cameras attached below, and the unusual
        // field of view shows whether they take it over.
        main.depth = 4;
        main.fieldOfView = 40;
        var handler = go.AddComponent<AttachCameraHandler>();
        Assert.Equal(default, handler.GetBackgroundColor()); // no camera yet: logged, not thrown
        handler.SetBackgroudColor(Color.red);

        var first = handler.NewAttachCamera(1 << 5, 5)!;
        // Depth 3 is below the main camera's 4, so the background has to be chosen anew when this
        // camera arrives. It then clears with a colour, while the others clear depth and keep what
        // is already drawn.
        var second = handler.NewAttachCamera(1 << 6, 3)!;

        Assert.Equal(CameraClearFlags.Depth, first.clearFlags);
        Assert.Same(second, handler.bgCamera);
        Assert.Equal(CameraClearFlags.SolidColor, second.clearFlags);
        Assert.Equal(CameraClearFlags.Depth, main.clearFlags);
        // Names are numbered from 1 in the order of creation, not by depth.
        Assert.Equal(new[] { "attachCamera1", "attachCamera2" }, handler.attachCameras.Select(c => c.gameObject.name));
        Assert.Equal((1 << 6, 3f, 40f), (second.cullingMask, second.depth, second.fieldOfView));
        handler.SetBackgroudColor(Color.green);
        Assert.Equal(Color.green, second.backgroundColor);
        // The rectangle goes to the attached cameras; the main camera keeps the full view.
        handler.SetRect(new Rect(0, 0, 0.5f, 1));
        Assert.Equal(new Rect(0, 0, 1, 1), main.rect);
        Assert.All(handler.attachCameras, c => Assert.Equal(new Rect(0, 0, 0.5f, 1), c.rect));

        var bare = new GameObject("NoCamera").AddComponent<AttachCameraHandler>();
        Assert.Null(bare.NewAttachCamera(1, 1));
        // Three errors match the three calls made without a usable camera: reading the background
        // colour, setting it, and attaching to an object that has no Camera.
        Assert.Equal(3, _run.Errors.Count());
    }

    [Fact]
    public void Anim_effect_resizes_and_keeps_every_binding_through_a_copy()
    {
        var go = new GameObject("Hero");
        var point = new GameObject("Hand");
        point.transform.SetParent(go.transform);
        var effect = go.AddComponent<AnimEffect>();
        effect.animName = "attack";
        effect.EffectLength = 3;
        effect.effectArray![0] = new AnimEffectInfo(point, "Effects/a", 0);
        effect.effectArray[2] = new AnimEffectInfo(point, "Effects/c", 0);
        // Shrinking cuts off entry 2. Growing to 4 afterwards keeps entry 0 and adds blank
        // entries, so "Effects/c" doesn't come back.
        effect.EffectLength = 2;
        Assert.Equal(new[] { "Effects/a", "" }, effect.effectArray.Select(e => e.path));
        effect.EffectLength = 4;
        Assert.Equal(new[] { "Effects/a", "", "", "" }, effect.effectArray.Select(e => e.path));
        Assert.Null(effect.effectArray[3].gameObject);
        // A negative length gives an empty array rather than null or an exception, so the bindings
        // have to be set again for the copy below.
        effect.EffectLength = -1;
        Assert.Empty(effect.effectArray);

        effect.EffectLength = 3;
        effect.effectArray![0] = new AnimEffectInfo(point, "Effects/a", 0);
        effect.effectArray[2] = new AnimEffectInfo(point, "Effects/c", 0);
        effect.SoundLength = 2;
        effect.soundArray![1] = new AnimEffectInfo(null, "Sounds/hit", 7);
        var copy = EngineObject.Instantiate(go).GetComponent<AnimEffect>()!;

        var effects = copy.effectArray!;
        Assert.Equal(new[] { "Effects/a", "", "Effects/c" }, effects.Select(e => e.path));
        Assert.Equal("Hand", effects[0].gameObject?.name);
        // The bound object is a child of the copied one, so the copy must point to its own "Hand".
        // The unbound entry between the two stays in place with a null object, which keeps the
        // indices aligned.
        Assert.NotSame(point, effects[0].gameObject);
        Assert.Null(effects[1].gameObject);
        Assert.Equal(new[] { ("", 0), ("Sounds/hit", 7) }, copy.soundArray!.Select(s => (s.path, s.offset)));
        Assert.Empty(_run.Errors);
    }

    [Fact]
    public void Anim_effect_refuses_short_stored_lists_and_still_rebuilds_the_sounds()
    {
        var effect = new GameObject("Hero").AddComponent<AnimEffect>();
        effect.effectLen = 2;
        // One object against two paths and a length of 2: the effect lists don't cover the length.
        // The sound lists do, with one entry each.
        effect.effectSerial1 = new List<GameObject?> { null };
        effect.effectSerial2 = new List<string> { "a", "b" };
        effect.soundLen = 1;
        effect.soundSerial1 = new List<string> { "s" };
        effect.soundSerial2 = new List<int> { 3 };
        // Called directly in place of the engine's deserialization. The bad effects leave
        // effectArray null and log an error ending in the object's name, but must not stop the
        // sounds from being rebuilt.
        effect.OnAfterDeserialize();

        Assert.Contains("动作绑定配置错误啦（特效绑定点挂点问题）Hero", _run.Errors);
        Assert.Null(effect.effectArray);
        Assert.Equal(("s", 3), (effect.soundArray![0].path, effect.soundArray[0].offset));
    }

    [Fact]
    public void Hole_paint_blackens_the_last_texel_for_a_hit_at_the_far_corner()
    {
        var go = new GameObject("Guide");
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        var collider = go.AddComponent<MeshCollider>();
        var paint = go.AddComponent<HolePaint>();
        // HolePaint has no texture right after being added; a frame has to pass before it exists
        // and sits in the material's _SliceGuide slot.
        _run.Frame();
        Assert.Same(paint.mTexture, go.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_SliceGuide"));

        // A coordinate of exactly 1 times the texture size would point one texel past the end, so
        // the index has to be held at the last one. The neighbour at x 3 must stay white.
        paint.Paint(new RaycastHit { collider = collider, textureCoord = new Vector2(1, 1) });

        Assert.Equal(Color.black, paint.mTexture!.GetPixel(4, 5));
        Assert.Equal(Color.white, paint.mTexture.GetPixel(3, 5));
    }

    [Fact]
    public void Random_rotate_draws_within_its_ranges_unless_closed_and_spine_once_plays_one_track()
    {
        // A fixed seed in the static source makes the angles the same on each run.
        RandomRotate.Source = new Random(7);
        var go = new GameObject("Rock");
        // The object stays inactive while the ranges are filled in, because the rotation is drawn
        // on activation. The ranges don't overlap, so mixed-up axes would fail.
        go.SetActive(false);
        var rotate = go.AddComponent<RandomRotate>();
        (rotate.minX, rotate.maxX, rotate.minY, rotate.maxY, rotate.minZ, rotate.maxZ) = (10, 20, 30, 40, 50, 60);
        go.SetActive(true);
        var angles = go.transform.localEulerAngles;
        Assert.InRange(angles.x, 10, 20);
        Assert.InRange(angles.y, 30, 40);
        Assert.InRange(angles.z, 50, 60);

        var still = new GameObject("Still");
        still.SetActive(false);
        still.AddComponent<RandomRotate>().open = false;
        still.transform.localEulerAngles = new Vector3(1, 2, 3);
        still.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), still.transform.localEulerAngles);

        var spine = new GameObject("Spine");
        // Both components are added while inactive and start in one activation, after which track
        // 0 must already be playing, without a frame.
        spine.SetActive(false);
        var skeleton = spine.AddComponent<SkeletonAnimation>();
        spine.AddComponent<SpineOnceExample>();
        spine.SetActive(true);
        var track = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(("animation", false), (track.animationName, track.loop));
    }

    [Fact]
    public void Scripts_drive_the_components_through_their_registrations()
    {
        var go = new GameObject("Scene");
        go.AddComponent<Camera>().depth = 2;
        using var lua = WorldLua.Create();
        lua.SetGlobal("go", go);
        // Mask 32 is layer bit 5, and depth 1 is below the camera's 2, so the attached camera
        // becomes the background and returns the green it was given. The edited effect list is
        // assigned back through the property, so the test doesn't depend on whether the getter
        // hands out a copy. ChageColor only has to run without raising an error.
        lua.DoString("""
            local h = go:AddComponent("AttachCameraHandler")
            h:NewAttachCamera(32, 1)
            h:SetRect({ x = 0, y = 0, width = 0.5, height = 1 })
            h:SetBackgroudColor({ r = 0, g = 1, b = 0, a = 1 })
            green, count = h:GetBackgroundColor().g, #h.attachCameras
            local e = go:AddComponent("AnimEffect")
            e.animName = "attack"
            e.EffectLength = 2
            local list = e.effectArray
            list[2] = AnimEffectInfo.New(go, "Effects/b", 3)
            e.effectArray = list
            path, offset, length = e.effectArray[2].path, e.effectArray[2].offset, e.EffectLength
            go:AddComponent("modelMaterialUp"):ChageColor("1,1,1,1")
            paint = go:AddComponent("HolePaint").mTexture == nil
            """);

        Assert.Equal(1f, lua.Eval<float>("green"));
        Assert.Equal(0.5f, go.GetComponent<AttachCameraHandler>()!.attachCameras[0].rect.width);
        Assert.Equal(1, lua.Eval<int>("count"));
        Assert.Equal(("Effects/b", 3, 2), (lua.Eval<string>("path"), lua.Eval<int>("offset"), lua.Eval<int>("length")));
        Assert.True(lua.Eval<bool>("paint")); // its texture comes before its first frame
        Assert.Equal("attack", go.GetComponent<AnimEffect>()!.animName);
    }

    [Theory]
    [InlineData(ModelHSV.ModelHueShader, true)]
    [InlineData("No/Such/Shader", false)]
    public void Shader_helper_finds_built_in_shaders_and_nothing_for_an_unknown_name(string name, bool found)
    {
        Assert.Equal(found, ShaderHelper.Find(name) is not null);
    }
}
