/*
 * Runs scenes without a window and compares the resulting draw data with hand-computed pixels. A
 * HeadlessRunner loads a scene and steps it, then a FrameBuilder turns the host's state into a
 * DrawList whose commands and vertices the tests inspect. The Frame helper does this for tests
 * that need a single frame, while the trail, particle and allocation tests keep their own runner
 * because they step repeatedly. The pixel figures rest on the default 1080 x 1920 screen with a
 * camera Size of 5, which gives 192 pixels per unit and y growing upwards. The material tests need
 * no scene and read properties or composed pixels directly.
 */
using System.Numerics;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Rendering;
using Pocketfall.Engine.Testing;

namespace Pocketfall.Engine.Tests.Rendering;

/// <summary>The world side of a frame: camera mapping, draw order, lines, trails, particles and materials.</summary>
public sealed class WorldRenderingTests
{
    /// <summary>
    /// Fills the whole texture with one colour, storing the colour channels multiplied by alpha.
    /// The integer division rounds down: r = 100 with a = 128 stores 12800 / 255 = 50. With the
    /// default alpha of 255 the channels are stored as given.
    /// </summary>
    private static Texture Solid(string name, int w, int h, byte r, byte g, byte b, byte a = 255)
    {
        var t = new Texture(name, w, h);
        for (int i = 0; i < w * h; i++)
        {
            t.Pixels[i * 4] = (byte)(r * a / 255);
            t.Pixels[i * 4 + 1] = (byte)(g * a / 255);
            t.Pixels[i * 4 + 2] = (byte)(b * a / 255);
            t.Pixels[i * 4 + 3] = a;
        }
        return t;
    }

    /// <summary>
    /// Sets the screen size before loading, so both the build callback and the step run at that
    /// size. The callback has finished by the time this returns, which lets callers capture objects
    /// in it and use them afterwards. The runner is returned too, for tests that need the scene
    /// itself.
    /// </summary>
    private static (HeadlessRunner Runner, DrawList List, FrameBuilder Builder) Frame(SceneBuilder build, int screenW = 1080, int screenH = 1920)
    {
        var runner = new HeadlessRunner();
        runner.Host.Screen.SetSize(screenW, screenH);
        runner.Load(build);
        runner.Step();
        var list = new DrawList();
        var builder = new FrameBuilder();
        builder.Build(runner.Host, list);
        return (runner, list, builder);
    }

    /// <summary>
    /// Size is half the visible height in world units: 5 shows 10 units, so 1920 / 10 = 192 pixels
    /// per unit, and 2.5 doubles that to 384. No tag is set here, so tests about the main camera
    /// must set it themselves.
    /// </summary>
    private static Camera AddCamera(Scene scene, Vector2 position, float size = 5f)
    {
        var cam = scene.CreateObject("Camera");
        cam.Transform.LocalPosition = position;
        var camera = cam.AddComponent<Camera>();
        camera.Size = size;
        return camera;
    }

    /// <summary>
    /// Expected pixels follow centre + (world - camera) * screen height / (2 * size). In the last
    /// row that is 540 + (3 - 2) * 384 = 924 for x, while y stays at 960 because the point is level
    /// with the camera.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 0f, 0f, 540f, 960f)]     // the camera's position is the screen centre
    [InlineData(0f, 0f, 5f, 1f, 0f, 732f, 960f)]     // 1920 px over 10 units: 192 px per unit
    [InlineData(0f, 0f, 5f, 0f, -5f, 540f, 0f)]      // half the height below the centre: the bottom edge
    [InlineData(2f, 3f, 2.5f, 2f, 3f, 540f, 960f)]   // looking at (2, 3)
    [InlineData(2f, 3f, 2.5f, 3f, 3f, 924f, 960f)]   // zoomed in: 384 px per unit
    public void Camera_maps_world_points_to_viewport_pixels_and_back(float cx, float cy, float size, float wx, float wy, float sx, float sy)
    {
        Camera? camera = null;
        var (runner, _, _) = Frame(s => camera = AddCamera(s, new Vector2(cx, cy), size));
        var screen = camera!.WorldToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        // Feeds back the computed pixel rather than the expected one, so this checks that the two
        // mappings are inverses of each other.
        var back = camera.ScreenToWorld(screen);
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
        // The camera carries no tag, so a lone untagged camera must still be found as the main
        // one.
        Assert.Same(camera, Camera.Main(runner.Scene));
    }

    /// <summary>
    /// The tagged camera is created second, so a lookup that simply took the first camera in the
    /// scene would fail here.
    /// </summary>
    [Fact]
    public void The_camera_tagged_main_wins_over_an_earlier_one()
    {
        Camera? tagged = null;
        var (runner, _, _) = Frame(s =>
        {
            AddCamera(s, Vector2.Zero);
            tagged = AddCamera(s, Vector2.One);
            tagged.GameObject.Tag = Camera.MainCameraTag;
        });
        Assert.Same(tagged, Camera.Main(runner.Scene));
    }

    /// <summary>
    /// The sprites are created out of order on purpose. "front" comes first and has the lowest
    /// order, -5, yet must draw last because its layer is higher. "back1a" and "back1b" tie on both
    /// keys, so only their creation order separates them.
    /// </summary>
    [Fact]
    public void World_renderers_draw_by_sorting_layer_then_order_then_tree_order()
    {
        var textures = new Dictionary<string, Texture>();
        var (_, list, builder) = Frame(s =>
        {
            AddCamera(s, Vector2.Zero);
            void Sprite(string name, int layer, int order)
            {
                // Each sprite has its own texture carrying its name, so the texture on a draw
                // command tells which sprite it came from.
                var t = textures[name] = Solid(name, 4, 4, 255, 255, 255);
                // The type is written with its namespace because the local function Sprite hides
                // the short name here.
                s.CreateObject(name).AddComponent<SpriteRenderer>(r => { r.Sprite = Engine.Rendering.Sprite.WholeTexture(t); r.SortingLayer = layer; r.Order = order; });
            }
            Sprite("front", 1, -5);
            Sprite("back2", 0, 2);
            Sprite("back1a", 0, 1);
            Sprite("back1b", 0, 1);
            Sprite("middle", 0, 3);
        });
        var drawn = list.Commands.ToArray().Select(c => c.Texture!.Name).ToArray();
        Assert.Equal(new[] { "back1a", "back1b", "back2", "middle", "front" }, drawn);
        Assert.Equal(5, builder.Stats.WorldRenderers);
    }

    /// <summary>
    /// The texture is twice as wide as it is high, so swapped axes would show. Flipping must mirror
    /// only the texture coordinates: the corner positions checked below are those of an unflipped
    /// sprite.
    /// </summary>
    [Fact]
    public void A_sprite_covers_its_world_size_around_its_pivot_and_flips_its_texture()
    {
        var (_, list, _) = Frame(s =>
        {
            AddCamera(s, Vector2.Zero);
            var tex = Solid("t", 100, 50, 255, 0, 0);
            // 100 x 50 texels at 100 per unit give 1 x 0.5 world units. A pivot of (0, 0) puts the
            // whole sprite above and to the right of the object's position.
            var sprite = new Sprite("s", tex, 0, 0, 100, 50, pixelsPerUnit: 100, pivotX: 0f, pivotY: 0f);
            var obj = s.CreateObject("sprite");
            obj.Transform.LocalPosition = new Vector2(1, 1);
            obj.AddComponent<SpriteRenderer>(r => { r.Sprite = sprite; r.FlipX = true; });
        });
        var v = list.Vertices.ToArray();
        Assert.Equal(4, v.Length);
        // Bottom-left corner at the pivot (1, 1) -> (732, 1152); 1 x 0.5 units -> 192 x 96 pixels.
        Assert.Equal(new Vector2(732, 1152), v[0].Position);
        Assert.Equal(new Vector2(924, 1248), v[2].Position);
        // Flipped: the left edge samples the texture's right edge.
        Assert.Equal(1f, v[0].UV.X);
        Assert.Equal(0f, v[2].UV.X);
    }

    [Fact]
    public void A_line_is_a_strip_as_wide_as_its_width_with_texture_running_along_it()
    {
        var (_, list, _) = Frame(s =>
        {
            AddCamera(s, Vector2.Zero);
            var line = s.CreateObject("line").AddComponent<LineRenderer>();
            line.PositionCount = 3;
            line.SetPosition(0, new Vector2(0, 0));
            line.SetPosition(1, new Vector2(1, 0));
            line.SetPosition(2, new Vector2(2, 0));
            line.StartWidth = 0.5f;
            line.EndWidth = 0.5f;
            line.Texture = Solid("dash", 8, 8, 255, 255, 255);
            // Scale and offset act on the coordinate that runs along the line, so the u values
            // checked below prove that both are applied, with the scale first.
            line.Material!.MainTextureScale = new Vector2(3, 1);
            line.Material.MainTextureOffset = new Vector2(0.25f, 0);
            // Stretch spreads one 0 to 1 range over the whole line, so the middle point sits at t
            // = 0.5 and gets 0.5 * 3 + 0.25 = 1.75.
            line.TextureMode = LineTextureMode.Stretch;
        });
        var cmd = Assert.Single(list.Commands.ToArray());
        // u reaches 3.25, well past the texture's 0 to 1 range, so the texture has to tile instead
        // of clamping at its edge.
        Assert.Equal(TextureWrap.Repeat, cmd.Wrap);
        Assert.Equal(12, cmd.IndexCount); // two segments, two triangles each
        var v = list.Vertices.ToArray();
        // Two vertices per point, one on either side of the line. Neighbouring segments share the
        // pair at the middle point, which makes 6 vertices and not 8.
        Assert.Equal(6, v.Length);
        // 0.5 units = 96 px across, centred on the line at y = 960.
        Assert.Equal(96f, v[0].Position.Y - v[1].Position.Y, 3);
        Assert.Equal(960f, (v[0].Position.Y + v[1].Position.Y) / 2, 3);
        // u = t * scale + offset: 0.25 at the start, 1.75 halfway, 3.25 at the end.
        Assert.Equal(0.25f, v[0].UV.X, 4);
        Assert.Equal(1.75f, v[2].UV.X, 4);
        Assert.Equal(3.25f, v[4].UV.X, 4);
    }

    [Fact]
    public void A_trail_follows_its_object_and_forgets_points_older_than_its_lifetime()
    {
        TrailRenderer? trail = null;
        var runner = new HeadlessRunner();
        runner.Load(s =>
        {
            AddCamera(s, Vector2.Zero);
            trail = s.CreateObject("t").AddComponent<TrailRenderer>();
            trail.Lifetime = 0.5f;
            // Far below the 0.1 units moved per frame, so no step is dropped as too short and each
            // one adds a point.
            trail.MinVertexDistance = 0.01f;
        });
        for (int i = 0; i < 20; i++)
        {
            // The move comes before the step, so the step records the new position.
            trail!.Transform.LocalPosition = new Vector2(i * 0.1f, 0);
            runner.Step();
        }
        // 20 frames at 60 fps is a third of a second: every point is still alive.
        Assert.Equal(20, trail!.PointCount);
        var list = new DrawList();
        new FrameBuilder().Build(runner.Host, list);
        // Two vertices for each of the 20 points give at least 40.
        Assert.True(list.VertexCount >= 40);
        // Standing still for a second: only the head remains.
        runner.RunSeconds(1f);
        Assert.Equal(1, trail.PointCount);
        new FrameBuilder().Build(runner.Host, list);
        // A single point spans no segment, so there is nothing to draw. The same list held at
        // least 40 vertices before, so this also shows that Build starts the list over instead of
        // appending.
        Assert.Equal(0, list.VertexCount);
    }

    [Fact]
    public void A_particle_burst_emits_its_count_fades_out_and_is_gone_after_its_longest_life()
    {
        ParticleBurst? burst = null;
        var runner = new HeadlessRunner();
        runner.Load(s =>
        {
            AddCamera(s, Vector2.Zero);
            burst = s.CreateObject("burst").AddComponent<ParticleBurst>();
            burst.Count = 30;
            burst.LifetimeMin = 0.5f;
            burst.LifetimeMax = 1f;
            // One fixed speed and no damping make the distance travelled predictable, whatever
            // direction a particle takes.
            burst.SpeedMin = burst.SpeedMax = 2f;
            burst.Damping = 0f;
        });
        runner.Step();
        // Nothing has called Emit yet: the component fires its burst by itself, at the latest in
        // the first step.
        Assert.Equal(30, burst!.AliveCount);
        var list = new DrawList();
        var builder = new FrameBuilder();
        builder.Build(runner.Host, list);
        Assert.Equal(30, list.QuadCount);
        // Every particle moved out at speed 2 from the centre (1/60 s so far, plus the first step).
        runner.RunSeconds(0.25f);
        builder.Build(runner.Host, list);
        var centre = new Vector2(540, 960);
        foreach (var v in list.Vertices) Assert.True(Vector2.Distance(v.Position, centre) > 50);
        // The total is now about 1.17 s, past the longest life of 1 s.
        runner.RunSeconds(0.9f);
        Assert.Equal(0, burst.AliveCount);
        // A request above the capacity is cut to MaxParticles instead of throwing or growing the
        // pool.
        burst.Emit(500);
        Assert.Equal(burst.MaxParticles, burst.AliveCount);
    }

    [Fact]
    public void Materials_keep_named_inputs_and_copies_are_independent()
    {
        var tex = Solid("a", 2, 2, 1, 2, 3);
        var m = new Material("m");
        m.SetTexture("_MaskTex", tex);
        // The "_ST" vector holds the scale in x and y and the offset in z and w. Setting it under
        // that name must be visible through GetTextureScale and GetTextureOffset.
        m.SetVector("_MaskTex_ST", new Vector4(2, 3, 0.5f, 0.25f));
        m.SetVector("_ScrollSpeed", new Vector4(-2, 0, 0, 0));
        m.SetFloat("_Glow", 0.5f);
        Assert.Same(tex, m.GetTexture("_MaskTex"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MaskTex"));
        Assert.Equal(new Vector2(0.5f, 0.25f), m.GetTextureOffset("_MaskTex"));
        Assert.Equal(new Vector4(-2, 0, 0, 0), m.GetVector("_ScrollSpeed"));
        Assert.True(m.HasProperty("_Glow") && m.HasProperty("_MaskTex_ST") && !m.HasProperty("_Nothing"));
        Assert.Equal(Color.White, m.Color);
        Assert.Null(m.MainTexture);

        var copy = new Material(m);
        copy.SetFloat("_Glow", 1f);
        // Changes the copy only; the original must still report (2, 3). The texture itself is
        // shared by both materials, as the last assertion shows.
        copy.SetTextureScale("_MaskTex", Vector2.One);
        Assert.Equal(0.5f, m.GetFloat("_Glow"));
        Assert.Equal(new Vector2(2, 3), m.GetTextureScale("_MaskTex"));
        Assert.Same(tex, copy.GetTexture("_MaskTex"));
    }

    [Fact]
    public void The_masked_scroll_material_shows_the_pattern_through_the_mask_and_scrolls_it_along_x()
    {
        // Pattern: left half red, right half blue. Mask: left half opaque white, right half clear.
        var pattern = new Texture("p", 4, 1);
        for (int x = 0; x < 4; x++)
        {
            pattern.Pixels[x * 4] = (byte)(x < 2 ? 255 : 0);
            pattern.Pixels[x * 4 + 2] = (byte)(x < 2 ? 0 : 255);
            pattern.Pixels[x * 4 + 3] = 255;
        }
        var mask = new Texture("m", 4, 1);
        // Writes only pixels 0 and 1. The clear half relies on a new texture starting out as
        // zeros.
        for (int x = 0; x < 2; x++)
            for (int c = 0; c < 4; c++) mask.Pixels[x * 4 + c] = 255;
        var m = MaskedScrollMaterial.Create(pattern, mask, scrollSpeedX: -0.5f);

        var at0 = MaskedScrollMaterial.Resolve(m, time: 0)!;
        Assert.Equal((4, 1), (at0.Width, at0.Height));
        // Pixel 0 is red through the mask, pixels 2-3 are masked out.
        Assert.Equal(255, at0.Pixels[0]);
        Assert.Equal(0, at0.Pixels[2 * 4 + 3]);
        Assert.Equal(0, at0.Pixels[3 * 4 + 3]);
        // Version tells whether the pixels were composed again, which object identity cannot,
        // because the same texture is returned each time.
        int version = at0.Version;
        Assert.Same(at0, MaskedScrollMaterial.Resolve(m, time: 0));
        Assert.Equal(version, at0.Version); // nothing changed: not recomposed

        // After one second at -0.5 the pattern has moved half its width: pixel 0 samples blue.
        var at1 = MaskedScrollMaterial.Resolve(m, time: 1)!;
        Assert.Same(at0, at1);
        Assert.True(at1.Version > version);
        Assert.True(at1.Pixels[2] > 200 && at1.Pixels[0] < 60, "pixel 0 shows the pattern's blue half");
        Assert.Equal(0, at1.Pixels[3 * 4 + 3]);

        m.Destroy();
        Assert.Null(MaskedScrollMaterial.Resolve(m, 2));
    }

    [Fact]
    public void Building_a_busy_world_frame_allocates_nothing_once_warm()
    {
        var runner = new HeadlessRunner();
        runner.Load(s =>
        {
            AddCamera(s, Vector2.Zero);
            var tex = Solid("t", 8, 8, 255, 255, 255);
            for (int i = 0; i < 50; i++)
            {
                var obj = s.CreateObject("s" + i);
                obj.Transform.LocalPosition = new Vector2(i * 0.1f - 2, 0);
                // Orders cycle through 0, 1 and 2, so neighbours in the tree differ in order and
                // sorting has real work to do.
                obj.AddComponent<SpriteRenderer>(r => { r.Sprite = Sprite.WholeTexture(tex); r.Order = i % 3; });
            }
            var line = s.CreateObject("line").AddComponent<LineRenderer>();
            line.SetPosition(1, new Vector2(2, 1));
            s.CreateObject("trail").AddComponent<TrailRenderer>();
            s.CreateObject("burst").AddComponent<ParticleBurst>();
            s.CreateObject("head").AddComponent<MeshRenderer>(r => r.Material = MaskedScrollMaterial.Create(tex, tex, -1f));
        });
        var list = new DrawList();
        var builder = new FrameBuilder();
        // Unmeasured frames let buffers grow to their working size and one-time setup finish
        // before counting starts.
        for (int i = 0; i < 5; i++) { runner.Step(); builder.Build(runner.Host, list); }
        long steps = 0, builds = 0;
        for (int i = 0; i < 20; i++)
        {
            // Three readings per frame separate the step from the build, so a failure shows which
            // half allocated. The counter covers the current thread only.
            long a = GC.GetAllocatedBytesForCurrentThread();
            runner.Step();
            long b = GC.GetAllocatedBytesForCurrentThread();
            builder.Build(runner.Host, list);
            long c = GC.GetAllocatedBytesForCurrentThread();
            steps += b - a;
            builds += c - b;
        }
        Assert.Equal((0L, 0L), (steps, builds));
    }
}
