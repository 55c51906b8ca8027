/*
 * Tests the data handed to the graphics card without needing one: shape geometry, pattern
 * pictures, mip chains, gathered and sorted scene shapes, light choice, the view volume and the
 * sun's shadow maps. Most scene tests build a World, let a SceneGather collect it and then read
 * the gathered lists by index. The gather and shadow tests also reuse one object over several
 * steps, because what it remembers from the step before is the thing being tested. Sorting and
 * light picking work on the lists of the latest Collect, so Collect has to come first.
 */
using System.Numerics;
using Eradication.Desktop.Rendering;
using Eradication.Engine;

namespace Eradication.Tests.Desktop;

/// <summary>What the renderer feeds the GPU, checked without one.</summary>
public class RenderDataTests
{
    /// <summary>
    /// These are half sizes from the centre, not full ones. The capsule and the cylinder are 2
    /// units tall and 1 wide, and the plane has no height at all.
    /// </summary>
    public static TheoryData<Shape, Vector3> Extents => new()
    {
        { Shape.Box, new(0.5f, 0.5f, 0.5f) },
        { Shape.Sphere, new(0.5f, 0.5f, 0.5f) },
        { Shape.Capsule, new(0.5f, 1f, 0.5f) },
        { Shape.Cylinder, new(0.5f, 1f, 0.5f) },
        { Shape.Plane, new(0.5f, 0f, 0.5f) },
    };

    /// <summary>Every shape, and the curved ones again in the half-sided form drawn far off.</summary>
    public static TheoryData<Shape, Vector3, bool> Forms()
    {
        var data = new TheoryData<Shape, Vector3, bool>();
        foreach (var row in Extents)
        {
            var (shape, half) = ((Shape)row[0], (Vector3)row[1]);
            data.Add(shape, half, false);
            // Coarse gives null for a shape that has no simpler form, so such a shape is listed
            // only once.
            if (Geometry.Coarse(shape) != null) data.Add(shape, half, true);
        }
        return data;
    }

    static Geometry Form(Shape shape, bool coarse) => coarse ? Geometry.Coarse(shape)! : Geometry.For(shape);

    [Theory]
    [MemberData(nameof(Forms))]
    public void Shapes_have_unit_size_centred_on_the_origin_and_fit_their_culling_radius(Shape shape, Vector3 half, bool coarse)
    {
        var g = Form(shape, coarse);
        // Starting from the lowest and highest float lets the first vertex replace the start value
        // in each direction, so the result is the true bounding box.
        var max = g.Positions.Aggregate(new Vector3(float.MinValue), Vector3.Max);
        var min = g.Positions.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
        Assert.True(Vector3.Distance(half, max) < 1e-4f, $"max {max}");
        Assert.True(Vector3.Distance(-half, min) < 1e-4f, $"min {min}");
        // Culling works with a sphere of this radius, so a vertex outside it could vanish from
        // view while still on screen. The coarse form is held to the same radius as the full one.
        Assert.All(g.Positions, p => Assert.True(p.Length() <= Geometry.BoundingRadius(shape) + 1e-4f));
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_triangle_winds_counter_clockwise_seen_from_outside(Shape shape, Vector3 _, bool coarse)
    {
        var g = Form(shape, coarse);
        Assert.Equal(0, g.Indices.Count % 3);
        Assert.All(g.Normals, n => Assert.Equal(1f, n.Length(), 3));
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            // The cross product points towards a viewer who sees a, b, c counter-clockwise, and
            // its length is twice the triangle's area. A length near zero therefore means that two
            // corners coincide or that all three lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"triangle {t / 3} is degenerate");
            var n = g.Normals[g.Indices[t]] + g.Normals[g.Indices[t + 1]] + g.Normals[g.Indices[t + 2]];
            // The face's winding normal agrees with its vertex normals, and both point away from the centre.
            Assert.True(Vector3.Dot(face, n) > 0, $"triangle {t / 3} of {shape} is wound inwards");
            // The plane passes through the centre, so its triangles' midpoints have no height and
            // the dot product with its normal would be 0 instead of positive.
            if (shape != Shape.Plane) Assert.True(Vector3.Dot(n, (a + b + c) / 3) > 0, $"triangle {t / 3} of {shape} faces inwards");
        }
    }

    [Fact]
    public void The_capsule_is_closed_round_its_axis()
    {
        // Every edge is shared by exactly two triangles (the seam column shares positions, not indices, so weld first).
        var g = Geometry.For(Shape.Capsule);
        // Gives the index of the first vertex at the same place, within 0.00001, so that doubled
        // vertices along the seam count as one.
        int Weld(int i) => g.Positions.FindIndex(p => Vector3.DistanceSquared(p, g.Positions[i]) < 1e-10f);
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < g.Indices.Count; t += 3)
            for (int e = 0; e < 3; e++)
            {
                int a = Weld(g.Indices[t + e]), b = Weld(g.Indices[t + (e + 1) % 3]);
                // Neighbouring triangles run along their common edge in opposite directions;
                // putting the smaller index first makes both count under one key. A count of 1
                // would be a hole, and more than 2 a doubled wall.
                var key = (Math.Min(a, b), Math.Max(a, b));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        Assert.All(edges.Values, count => Assert.Equal(2, count));
    }

    public static TheoryData<TexturePattern> Patterns()
    {
        var data = new TheoryData<TexturePattern>();
        foreach (var p in Enum.GetValues<TexturePattern>()) if (p != TexturePattern.None) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Patterns_are_repeatable_varied_and_wrap_without_a_seam(TexturePattern pattern)
    {
        const int n = 64;
        var pixels = PatternImages.Generate(pattern, n);
        Assert.Equal(pixels, PatternImages.Generate(pattern, n));
        // Reads the first of a texel's four bytes. Adding n before taking the remainder keeps an
        // index of -1 from staying negative, so -1 becomes 63.
        float At(int x, int y) => pixels[(((y + n) % n) * n + (x + n) % n) * 4];

        var values = Enumerable.Range(0, n * n).Select(i => At(i % n, i / n)).ToArray();
        Assert.True(values.Max() - values.Min() > 25, $"{pattern} is nearly flat");
        Assert.True(values.Average() > 90, $"{pattern} is too dark to tint");

        // Steps across the wrap are no bigger than steps inside the image.
        double inner = 0, across = 0;
        // One loop covers both directions: y is the row for the left and right edges and the
        // column for the top and bottom ones.
        for (int y = 0; y < n; y++)
        {
            across += Math.Abs(At(0, y) - At(n - 1, y)) + Math.Abs(At(y, 0) - At(y, n - 1));
            // The comparison step is taken over the middle column and the middle row, so both sums
            // hold the same number of steps.
            inner += Math.Abs(At(n / 2, y) - At(n / 2 - 1, y)) + Math.Abs(At(y, n / 2) - At(y, n / 2 - 1));
        }
        // The edge may be up to 2.5 times as rough as the middle, plus 4 brightness steps per row.
        // The fixed part is 64 × 4 = 256 and keeps a pattern that happens to be flat at its middle
        // from failing.
        Assert.True(across <= inner * 2.5 + n * 4, $"{pattern} shows a seam: {across} across the edge, {inner} inside");
    }

    /// <summary>
    /// The child's local x of 1 is doubled by the parent's scale and added to its 10, giving 12.
    /// The sphere's radius of 0.5 doubles to 1 in the same way. The inactive object and the
    /// disabled renderer are both left out, so one shape remains.
    /// </summary>
    [Fact]
    public void Gathering_takes_active_shapes_with_world_matrices_through_their_parents()
    {
        var world = new World();
        world.NewScene("t", s =>
        {
            var parent = s.Create("Parent");
            parent.Position = new Vector3(10, 0, 0);
            parent.LocalScale = new Vector3(2, 2, 2);
            var child = s.Create("Child", parent);
            child.LocalPosition = new Vector3(1, 0, 0);
            child.Layer = 5;
            child.Add<ShapeRenderer>().Shape = Shape.Sphere;
            var off = s.Create("Off", parent);
            off.Add<ShapeRenderer>();
            off.SetActive(false);
            s.Create("Disabled").Add<ShapeRenderer>().Enabled = false;
        });
        var gather = new SceneGather();
        gather.Collect(world.Scene);
        Assert.Equal(1, gather.Shapes.Count);
        ref var item = ref gather.Shapes.Ref(0);
        Assert.Equal(new Vector3(12, 0, 0), item.Centre);
        Assert.Equal(new Vector3(2, 2, 2), item.Scale);
        Assert.Equal(1f, item.Radius, 4);
        Assert.Equal(5, item.Layer);
        // Raylib takes column-vector matrices: the translation sits in the last column.
        Assert.Equal(12, item.Transform.M14);
    }

    // A gather used frame after frame keeps what did not move; after each change it must read as a fresh one does.
    [Fact]
    public void A_gather_taken_every_frame_follows_what_moved_came_or_went_as_a_fresh_one_sees_it()
    {
        var world = new World();
        SceneObject parent = null!, child = null!, late = null!, other = null!;
        world.NewScene("t", s =>
        {
            late = s.Create("Late");
            late.Add<ShapeRenderer>();
            late.SetActive(false);
            parent = s.Create("Parent");
            parent.Add<ShapeRenderer>();
            child = s.Create("Child", parent);
            child.LocalPosition = new Vector3(1, 0, 0);
            child.Add<ShapeRenderer>().Shape = Shape.Sphere;
            other = s.Create("Other");
            other.Position = new Vector3(0, 0, -4);
            other.Add<ShapeRenderer>();
        });
        var kept = new SceneGather();
        // The changes pile up, so their order matters. The first, "nothing", fills the kept gather
        // for the first time. The child has moved under the other object before the parent is
        // hidden, so hiding the parent then takes away one shape and not two.
        var changes = new (string, Action)[]
        {
            ("nothing", () => { }),
            ("parent moved", () => parent.Position = new Vector3(3, 0, 0)),
            ("parent turned", () => parent.EulerAngles = new Vector3(0, 90, 0)),
            ("child grown", () => child.LocalScale = new Vector3(2, 1, 1)),
            ("parent mirrored", () => parent.LocalScale = new Vector3(-1, 1, 1)),
            ("a shape comes first", () => late.SetActive(true)),
            ("child under other", () => child.SetParent(other, keepWorldPlacement: false)),
            ("parent gone", () => parent.SetActive(false)),
            ("late moved", () => late.Position = new Vector3(0, 5, 0)),
        };
        foreach (var (what, change) in changes)
        {
            change();
            kept.Collect(world.Scene);
            var fresh = new SceneGather();
            fresh.Collect(world.Scene);
            Assert.True(fresh.Shapes.Count == kept.Shapes.Count, what);
            // Entries are compared by position, so the order must agree too. It shifts when the
            // late object is switched on, as that one was created before the others.
            for (int i = 0; i < fresh.Shapes.Count; i++)
            {
                ref var a = ref kept.Shapes.Ref(i);
                ref var b = ref fresh.Shapes.Ref(i);
                Assert.True(a.Renderer == b.Renderer && a.Transform == b.Transform && a.Centre == b.Centre && a.Scale == b.Scale
                    && a.Radius == b.Radius && a.Mirrored == b.Mirrored && a.Shape == b.Shape && a.Stamp == b.Stamp,
                    $"{what}: {b.Renderer.Object.Name}");
            }
        }
    }

    /// <summary>
    /// The plain camera is created first, so taking the first camera found would fail this test;
    /// the main one is known by its name and tag. Solid shapes go near to far so that hidden ones
    /// can be rejected early, and see-through ones far to near so that they blend over what lies
    /// behind.
    /// </summary>
    [Fact]
    public void Gathering_prefers_the_main_camera_and_sorts_near_to_far_and_see_through_far_to_near()
    {
        var world = new World();
        world.NewScene("t", s =>
        {
            s.Create("Other").Add<CameraView>();
            var main = s.Create(CameraView.MainName);
            main.Tag = CameraView.MainTag;
            main.Add<CameraView>();
            // The distances are given out of order, so a gather left in creation order would not
            // pass.
            foreach (var z in new[] { -5f, -1f, -3f })
            {
                var o = s.Create("Box" + z);
                o.Position = new Vector3(0, 0, z);
                o.Add<ShapeRenderer>();
                var glass = s.Create("Glass" + z);
                glass.Position = new Vector3(0, 1, z);
                glass.Add<ShapeRenderer>().Material.Color = new Rgba(1, 1, 1, 0.5f);
            }
        });
        var gather = new SceneGather();
        gather.Collect(world.Scene);
        Assert.Equal(CameraView.MainName, gather.Camera!.Object.Name);
        gather.SortShapes(Vector3.Zero);
        float Z(int i) => gather.Shapes.Ref(i).Centre.Z;
        Assert.Equal(new[] { -1f, -3f, -5f }, gather.OpaqueOrder.Select(Z));
        Assert.Equal(new[] { -5f, -3f, -1f }, gather.BlendedOrder.Select(Z));
    }

    // Thousands of shapes at distances from a hair to kilometres, with ties: the orders must be those of a stable
    // sort by distance, whatever the sort does inside.
    [Theory]
    [InlineData(1, 7.0)]
    [InlineData(300, 7.0)]
    [InlineData(3000, 7.0)]
    [InlineData(3000, 0.05)] // distances so close that their keys share the high byte
    public void Many_shapes_sort_as_a_stable_sort_by_distance_would(int count, double decades)
    {
        var world = new World();
        // The fixed seed gives the same scene on each run, so a failure can be repeated.
        var rng = new Random(7);
        world.NewScene("t", s =>
        {
            for (int i = 0; i < count; i++)
            {
                var o = s.Create("Shape" + i);
                // Every fifth shape shares its place with the one before (equal distances).
                float d = i % 5 == 4 ? 0 : (float)Math.Pow(10, rng.NextDouble() * decades + (decades > 1 ? -3 : 1));
                // The new object is already the last root, so [^2] is the one before it. With 7
                // decades the distances run from 0.001 to 10000 and spread round the origin; with
                // 0.05 they lie between 10 and about 11.2 on the x axis.
                o.Position = i % 5 == 4 ? s.Roots[^2].Position : decades > 1 ? new Vector3(d * MathF.Cos(i), (float)rng.NextDouble(), d * MathF.Sin(i)) : new Vector3(d, 0, 0);
                var r = o.Add<ShapeRenderer>();
                // A third of the shapes are see-through. Pairs such as 13 and 14 share a place and
                // are both solid, so the solid list holds real ties.
                if (i % 3 == 0) r.Material.Color = new Rgba(1, 1, 1, 0.4f);
            }
        });
        var gather = new SceneGather();
        gather.Collect(world.Scene);
        var eye = decades > 1 ? new Vector3(0.5f, 0.2f, -0.3f) : Vector3.Zero;
        gather.SortShapes(eye);
        float D(int i) => Vector3.DistanceSquared(eye, gather.Shapes.Ref(i).Centre);
        // LINQ's OrderBy and OrderByDescending are both stable, so shapes at equal distance stay
        // in gathered order in the two expected lists, the descending one included.
        var all = Enumerable.Range(0, gather.Shapes.Count).ToList();
        Assert.Equal(all.Where(i => !gather.Shapes.Ref(i).Blended).OrderBy(D), gather.OpaqueOrder);
        Assert.Equal(all.Where(i => gather.Shapes.Ref(i).Blended).OrderByDescending(D), gather.BlendedOrder);
        // Again, from elsewhere, with the same lists.
        gather.SortShapes(new Vector3(100, 0, 100));
        // D reads the variable eye each time it is called, so setting it here moves the expected
        // orders to the new viewpoint as well.
        eye = new Vector3(100, 0, 100);
        Assert.Equal(all.Where(i => !gather.Shapes.Ref(i).Blended).OrderBy(D), gather.OpaqueOrder);
        Assert.Equal(all.Where(i => gather.Shapes.Ref(i).Blended).OrderByDescending(D), gather.BlendedOrder);
    }

    /// <summary>
    /// The lamps stand at 0, 10, 20 and so on up to 110 in front of the eye, so the eight nearest
    /// are those at 0 to 70. Their range of 5 is far shorter than that, which shows that a lamp is
    /// kept for its distance and not for reaching the eye.
    /// </summary>
    [Fact]
    public void The_nearest_point_lights_are_kept_when_there_are_too_many()
    {
        var world = new World();
        world.NewScene("t", s =>
        {
            for (int i = 0; i < 12; i++)
            {
                var o = s.Create("L" + i);
                o.Position = new Vector3(0, 0, -i * 10);
                var l = o.Add<LightSource>();
                l.Kind = LightKind.Point;
                l.Range = 5;
            }
        });
        var gather = new SceneGather();
        gather.Collect(world.Scene);
        int n = gather.PickPointLights(Vector3.Zero, 8);
        Assert.Equal(8, n);
        // The kept lamps are the first n entries of the list in no promised order, so they are
        // sorted before comparing.
        var kept = Enumerable.Range(0, n).Select(i => -gather.PointLights.Ref(i).Position.Z).OrderBy(z => z);
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i * 10f), kept);
    }

    /// <summary>
    /// Turning a number into a form and back must give the same number, so that forms can be stored
    /// by index without two sharing a slot.
    /// </summary>
    [Fact]
    public void Every_fast_light_form_has_its_own_slot_and_covers_the_lamps_a_surface_is_given()
    {
        var slots = Enumerable.Range(0, FastLitVariant.Count).Select(FastLitVariant.At).ToList();
        Assert.Equal(Enumerable.Range(0, FastLitVariant.Count), slots.Select(v => v.Index));
        Assert.Equal(FastLitVariant.Count, slots.Distinct().Count());
        for (int reaching = 0; reaching <= ShaderSources.MaxPointLights; reaching++)
        {
            int lights = FastLitVariant.LightsFor(reaching);
            // A surface may be given a form with more lamps than reach it, but never fewer, and
            // fewer than twice as many. For 3 lamps the form may have 3 to 5; for none it may have
            // 0 or 1.
            Assert.InRange(lights, reaching, Math.Max(1, 2 * reaching - 1));
            Assert.Contains(slots, v => v.Lights == lights);
        }
    }

    /// <summary>
    /// The camera looks down negative z from 0.1 to 500. A sphere at z -600 is 100 past the far
    /// end, and one at z 10 is behind the eye. At x 30 a radius of 1 stays outside the side plane
    /// while 25 reaches back in. The centre at z 0.5 is only 0.6 behind the near plane, so a radius
    /// of 1 still counts as visible.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10, 1, true)]
    [InlineData(0, 0, 10, 1, false)]
    [InlineData(0, 0, -600, 1, false)]
    [InlineData(30, 0, -10, 1, false)]
    [InlineData(30, 0, -10, 25, true)]
    [InlineData(0, 0, 0.5f, 1, true)]
    public void The_view_volume_keeps_what_the_camera_can_see(float x, float y, float z, float radius, bool visible)
    {
        var f = Frustum.FromCamera(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60, 16f / 9f, 0.1f, 500f);
        Assert.Equal(visible, f.Sphere(new Vector3(x, y, z), radius));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void The_sun_map_covers_where_the_camera_looks_and_moves_only_in_whole_texels(int size)
    {
        float texel = SunShadow.TexelWorldAt(size);
        var sun = Vector3.Normalize(new Vector3(0.6f, -1f, 0.4f));
        var eye = new Vector3(3, 1.8f, 6);
        var forward = Vector3.Normalize(new Vector3(0, -0.3f, -1));
        var a = SunShadow.LightCamera(eye, forward, sun, size);

        // Looking straight along the sun at the ground point the camera looks at.
        Assert.True(Vector3.Dot(Vector3.Normalize(a.Target - a.Position), sun) > 0.9999f);
        // Follows the view line down to height 0. The eye is 1.8 up and the line drops 0.3 for
        // each unit forward, so it meets the ground 6 units ahead. This needs a view that looks
        // downwards.
        var ground = eye + forward * (-eye.Y / forward.Y);
        var offset = ground - a.Target;
        // Moving along the sun's direction does not change a point's place on the map, so that
        // part is removed and only the sideways distance is left.
        var across = offset - sun * Vector3.Dot(offset, sun);
        Assert.True(across.Length() < SunShadow.HalfExtent * 0.5f, $"the view's ground point is {across.Length()} off the middle");

        // Wherever the camera goes the map sits on the same texel grid, so shadow edges do not crawl; a step
        // smaller than a texel moves it by one texel at most.
        var right = Vector3.Normalize(Vector3.Cross(sun, Vector3.UnitY));
        // Together with right this spans the map's plane, square to the sun. It works because the
        // sun is not straight up or down, where the cross product above would vanish.
        var up = Vector3.Cross(right, sun);
        var b = SunShadow.LightCamera(eye + new Vector3(texel * 0.2f, 0, 0), forward, sun, size);
        var c = SunShadow.LightCamera(eye + new Vector3(1.37f, 0, 0.5f), forward, sun, size);
        foreach (var axis in new[] { right, up })
        {
            // The shift is measured in texels along each map axis, so a whole number means that
            // the map stayed on its grid.
            float small = Vector3.Dot(b.Target - a.Target, axis) / texel;
            float large = Vector3.Dot(c.Target - a.Target, axis) / texel;
            Assert.Equal(MathF.Round(small), small, 2);
            Assert.Equal(MathF.Round(large), large, 2);
            Assert.True(MathF.Abs(small) <= 1.01f);
        }
    }

    [Fact]
    public void Mip_levels_average_each_two_by_two_down_to_one_texel()
    {
        // A 4×4 picture: one channel counts up, another is a checker that averages to its middle grey.
        const int n = 4;
        var rgba = new byte[n * n * 4];
        for (int i = 0; i < n * n; i++)
        {
            rgba[i * 4] = (byte)(i * 16);
            rgba[i * 4 + 1] = (byte)(((i % n) + (i / n)) % 2 == 0 ? 0 : 255);
            rgba[i * 4 + 3] = 255;
        }
        var chain = MipChain.Build(rgba, n);
        Assert.Equal(3, chain.Levels);
        // The levels hold 16, 4 and 1 texels of four bytes each. Level 1 therefore starts at byte
        // 64 and the last level at 64 + 16 = 80.
        Assert.Equal((16 + 4 + 1) * 4, chain.Data.Length);
        Assert.Equal(rgba, chain.Data[..rgba.Length]);
        // Level 1, top-left texel: texels 0, 1, 4, 5 → (0 + 16 + 64 + 80) / 4.
        Assert.Equal(40, chain.Data[64]);
        // Two of the four checker texels are 255, so the mean is 127.5 and must round up to 128.
        Assert.Equal(128, chain.Data[64 + 1]);
        Assert.Equal(255, chain.Data[64 + 3]);
        // The last level is the whole picture's mean: (0 + 16 + … + 240) / 16 = 120.
        Assert.Equal(120, chain.Data[80]);
        // A side of 6 halves to 3 and then no longer divides evenly, so such a size is refused.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[6 * 6 * 4], 6));
    }

    // The sun's map is kept while nothing in it changes, patched where only lone shapes moved, and drawn whole when
    // the box, the map or the set of shapes changed. A patch has to cover where the shadow was and where it is now.
    [Theory]
    [InlineData("nothing", "None")]
    [InlineData("move a caster", "Patch")]
    [InlineData("turn a caster", "Patch")]
    [InlineData("move a shape that casts nothing", "None")]
    [InlineData("a shape that casts nothing comes", "None")]
    [InlineData("move a caster far out of the map, then further", "None")]
    [InlineData("hide a caster", "Whole")]
    [InlineData("a shape stops casting", "Whole")]
    [InlineData("a bigger map", "Whole")]
    [InlineData("the light moves", "Whole")]
    [InlineData("forgotten", "Whole")]
    public void The_kept_sun_map_is_drawn_again_where_a_shadow_could_change(string change, string redraw)
    {
        var world = new World();
        SceneObject crate = null!, lamp = null!, post = null!;
        world.NewScene("t", s =>
        {
            crate = s.Create("Crate");
            crate.Position = new Vector3(1, 0.5f, -6);
            crate.Add<ShapeRenderer>();
            post = s.Create("Post");
            post.Position = new Vector3(-2, 1, -8);
            post.Add<ShapeRenderer>().Shape = Shape.Cylinder;
            lamp = s.Create("Lamp");
            lamp.Position = new Vector3(0, 2, -5);
            lamp.Add<ShapeRenderer>().CastShadows = false;
        });
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var light = SunShadow.LightCamera(new Vector3(0, 1.7f, 0), -Vector3.UnitZ, sun, 1024);
        var gather = new SceneGather();
        var memory = new ShadowMemory();
        // Gathers the scene afresh and asks the memory what to draw. It reads the outer variable
        // light when called, so a light assigned later in the test counts from the next call on.
        // Each call also updates what the memory compares with next time.
        ShadowRedraw Decide(out TexelRect dirty, int size = 1024)
        {
            gather.Collect(world.Scene);
            return memory.Decide(new ShadowCasters(light, -1), gather.Shapes, [], size, out dirty, out _);
        }
        // Works out the part of a 1024 map that an object's bounding sphere covers at this moment,
        // so it has to be called before a move to get the old place and after it to get the new
        // one.
        TexelRect RectOf(SceneObject o)
        {
            gather.Collect(world.Scene);
            for (int i = 0; i < gather.Shapes.Count; i++)
                if (gather.Shapes.Ref(i).Renderer == o.Get<ShapeRenderer>())
                    return new ShadowCasters(light, -1).RectOf(gather.Shapes.Ref(i).Centre, gather.Shapes.Ref(i).Radius, 1024);
            throw new InvalidOperationException(o.Name);
        }

        Assert.Equal(ShadowRedraw.Whole, Decide(out var first));
        Assert.Equal(new TexelRect(0, 0, 1024, 1024), first);
        // The first step takes the crate off the map, which may need a redraw and is not checked.
        // The second moves it from one place outside to another, where its shadow falls on the map
        // neither before nor after.
        if (change == "move a caster far out of the map, then further")
        {
            crate.Position = new Vector3(400, 0, 0);
            Decide(out _);
            crate.Position = new Vector3(500, 0, 0);
            Assert.Equal(ShadowRedraw.None, Decide(out _));
            return;
        }
        // Taken before the change, since afterwards the crate's old place can no longer be worked
        // out from the scene.
        var was = RectOf(crate);
        int size = 1024;
        switch (change)
        {
            case "move a caster": crate.Position += new Vector3(2f, 0, 0); break;
            // The post turns about its own upright axis, so its centre and size stay the same; the
            // changed transform alone has to cause the patch.
            case "turn a caster": post.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f); break;
            case "hide a caster": post.SetActive(false); break;
            case "a shape stops casting": crate.Get<ShapeRenderer>()!.CastShadows = false; break;
            case "move a shape that casts nothing": lamp.Position += Vector3.UnitY; break;
            case "a shape that casts nothing comes": world.Scene.Create("Spark").Add<ShapeRenderer>().CastShadows = false; break;
            case "a bigger map": size = 2048; break;
            case "the light moves": light = SunShadow.LightCamera(new Vector3(5, 1.7f, 0), -Vector3.UnitZ, sun, 1024); break;
            case "forgotten": memory.Forget(); break;
        }
        Assert.Equal(Enum.Parse<ShadowRedraw>(redraw), Decide(out var dirty, size));
        if (change == "move a caster")
        {
            // The old place is redrawn; a moved crate's new place too; the post that did not move lies outside.
            Assert.True(dirty.Union(was) == dirty, $"{dirty} leaves out {was}");
            Assert.True(dirty.Union(RectOf(crate)) == dirty);
            Assert.False(dirty.Overlaps(RectOf(post)));
            // The patch must stay under a twentieth of the map, about 52,000 texels, or patching
            // would save little over drawing it whole.
            Assert.True(dirty.Area < 1024 * 1024 / 20);
        }
        // Once drawn, the same scene again needs nothing.
        Assert.Equal(ShadowRedraw.None, Decide(out _, size));
    }

    /// <summary>
    /// The kept box changes only when the view has gone further than Drift or the sun has turned. A
    /// box that stays put lets the drawn shadow map be used again from frame to frame.
    /// </summary>
    [Fact]
    public void The_sun_keeps_its_box_while_the_view_sways_and_follows_once_it_has_moved_off()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
        var shadow = new SunShadow();
        var eye = new Vector3(0, 1.7f, 0);
        var kept = shadow.SteadyLightCamera(eye, -Vector3.UnitZ, sun);
        for (int i = 0; i < 30; i++)
        {
            // A breathing, looking-about view: the ideal box moves by a texel now and then, the kept one not at all.
            var sway = new Vector3(MathF.Sin(i * 0.4f) * 0.3f, MathF.Cos(i * 0.3f) * 0.05f, 0);
            var forward = Vector3.Normalize(new Vector3(MathF.Sin(i * 0.2f) * 0.05f, 0, -1));
            Assert.Equal(kept.Target, shadow.SteadyLightCamera(eye + sway, forward, sun).Target);
        }
        var walked = shadow.SteadyLightCamera(eye + new Vector3(SunShadow.Drift + 0.5f, 0, 0), -Vector3.UnitZ, sun);
        Assert.NotEqual(kept.Target, walked.Target);
        // Once it moves, the box goes straight to the ideal place for the new eye instead of
        // creeping after it.
        Assert.Equal(SunShadow.LightCamera(eye + new Vector3(SunShadow.Drift + 0.5f, 0, 0), -Vector3.UnitZ, sun, shadow.Size).Target, walked.Target);
        var turned = Vector3.Normalize(new Vector3(0.4f, -1f, -0.3f));
        // Eye and view are the same as in the call before, so only the sun's new direction can
        // have moved the camera.
        Assert.NotEqual(walked.Position - walked.Target, shadow.SteadyLightCamera(eye + new Vector3(SunShadow.Drift + 0.5f, 0, 0), -Vector3.UnitZ, turned).Position - walked.Target);
    }

    [Fact]
    public void The_two_sun_maps_take_turns_and_each_catches_up_on_what_changed_since_its_last_turn()
    {
        const int size = 1024;
        var whole = new TexelRect(0, 0, size, size);
        var a = new TexelRect(10, 10, 40, 40);
        var b = new TexelRect(30, 20, 60, 50);
        var c = new TexelRect(500, 500, 520, 530);
        var turns = new ShadowTurns();
        (int map, int read, TexelRect part) Plan(ShadowRedraw redraw, TexelRect dirty)
        {
            // Plan gives the map to draw this frame, or -1 for none, and the part of it to redraw.
            // Read tells which map the scene uses and is taken after Plan, because Plan may change
            // it.
            int map = turns.Plan(redraw, dirty, size, out var part);
            return (map, turns.Read, part);
        }

        // Nothing drawn yet: the first map is drawn and read in the same frame.
        Assert.Equal((0, 0, whole), Plan(ShadowRedraw.Whole, whole));
        // The other map has never been drawn, so its first turn is whole; the scene reads the finished one.
        Assert.Equal((1, 0, whole), Plan(ShadowRedraw.Patch, a));
        // Back to the first: what changed on both frames since it was drawn.
        Assert.Equal((0, 1, a.Union(b)), Plan(ShadowRedraw.Patch, b));
        // Still: the last one drawn is up to date and nothing is drawn.
        Assert.Equal((-1, 0, TexelRect.Empty), Plan(ShadowRedraw.None, TexelRect.Empty));
        Assert.Equal((-1, 0, TexelRect.Empty), Plan(ShadowRedraw.None, TexelRect.Empty));
        // Map 1 was last drawn on the frame that changed a, so it has missed b and now needs b and
        // c together. The scene goes on reading map 0, which is complete.
        Assert.Equal((1, 0, b.Union(c)), Plan(ShadowRedraw.Patch, c));
        // The light's box moved: each map is drawn whole on its turn.
        Assert.Equal((0, 1, whole), Plan(ShadowRedraw.Whole, whole));
        // Only a changed on this frame, but map 1 still shows the light's old box, so a patch
        // would mix two boxes in one picture.
        Assert.Equal((1, 0, whole), Plan(ShadowRedraw.Patch, a));
        // Someone drew over them: start afresh, reading what was just drawn.
        turns.Forget();
        Assert.Equal((0, 0, whole), Plan(ShadowRedraw.Whole, whole));
    }
}
