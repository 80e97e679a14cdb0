/*
 * Checks that FieldFraming.Fit finds a lens that shows a whole level, centred and large, for many
 * level sizes and window shapes. LevelCamera and Field supply the camera pose and the box to
 * frame, and Ndc projects points through the fitted lens independently of the engine's camera. The
 * tests project the box corners and compare their extent with the whole picture or with the area
 * that insets leave. Degenerate cameras, aspects and insets are checked to give usable values.
 */
using System.Numerics;
using Quaddle.Engine.Rendering;

namespace Quaddle.Engine.Tests.Rendering;

public sealed class FieldFramingTests
{
    /// <summary>A level's camera: behind the far edge, looking toward −x and pitched 45° down.</summary>
    private static (Vector3 Position, Quaternion Rotation) LevelCamera(int l, int w)
    {
        var forward = Vector3.Normalize(new Vector3(-1, -1, 0));
        var up = Vector3.Normalize(new Vector3(-1, 1, 0));
        // Up × forward is +z here, so z grows to the right in the picture.
        var right = Vector3.Cross(up, forward);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        // The halving is integer division, and the camera is not level with the field's middle:
        // for w = 10 it stands at z = 6 while the field's middle is 4.5. Fit therefore has to
        // shift the lens centre sideways as well.
        return (new Vector3(l + 3, 10, (w / 2) + 1), Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// For l = 6 this spans x from -1.5 to 6.5: six unit cells centred on 0 to 5, with a margin of
    /// one unit at both ends.
    /// </summary>
    private static WorldBox Field(int l, int w) => new(new Vector3(-1.5f, -0.25f, -1.5f), new Vector3(l + 0.5f, 0f, w + 0.5f));

    /// <summary>
    /// Projects p so that the lens edges fall at -1 and 1. Offsets are divided by depth to give
    /// tangents, then shifted and scaled by the lens: a tangent of 0.5 with centre 0.1 and
    /// tanHalfWidth 0.8 gives 0.5. The point must lie in front of the eye, since a depth of zero or
    /// less gives a meaningless result.
    /// </summary>
    private static Vector2 Ndc(Vector3 p, Vector3 eye, Quaternion rot, Lens lens)
    {
        var rel = p - eye;
        var depth = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitZ, rot));
        var u = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitX, rot)) / depth;
        var v = Vector3.Dot(rel, Vector3.Transform(Vector3.UnitY, rot)) / depth;
        return new Vector2((u - lens.centre.X) / lens.tanHalfWidth, (v - lens.centre.Y) / lens.tanHalfHeight);
    }

    public static TheoryData<int, int, float> Shapes => new()
    {
        // level size, window width / height: portrait, landscape, very wide, square; small, long, wide and the largest levels
        { 6, 10, 540f / 960 },
        { 6, 10, 1280f / 720 },
        { 6, 10, 1900f / 600 },
        { 3, 3, 1 },
        { 20, 4, 1280f / 720 },
        { 4, 20, 540f / 960 },
        { 64, 64, 1280f / 720 },
        { 64, 64, 480f / 640 },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_field_is_centred_whole_and_fills_most_of_the_picture(int l, int w, float aspect)
    {
        var (eye, rot) = LevelCamera(l, w);
        var box = Field(l, w);

        var lens = FieldFraming.Fit(eye, rot, box, aspect);

        var points = box.Corners().Select(c => Ndc(c, eye, rot, lens)).ToList();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        Assert.Equal(0, (min.X + max.X) / 2, 3);
        Assert.Equal(0, (min.Y + max.Y) / 2, 3);
        // The extent is centred by now, so checking the maximum covers the minimum too.
        Assert.InRange(max.X, 0, FieldFraming.Fill + 1e-3f);
        Assert.InRange(max.Y, 0, FieldFraming.Fill + 1e-3f);
        // the binding side takes most of the picture even where the fall widens the view
        Assert.True(MathF.Max(max.X, max.Y) > 0.7f, $"the field spans only {MathF.Max(max.X, max.Y):F2} of the half-picture");

        // a block dropping off any edge is still in the picture at the fall depth, and one standing on the far edge too
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var middle = Vector3.Dot(((box.min + box.max) / 2) - eye, forward);
        // Takes the bottom corners, which are lowered by the fall depth, and the top corners in
        // the far half, which are raised by the standing height. Top corners in the near half are
        // left out, so nothing is demanded of a block standing there.
        foreach (var c in box.Corners().Where(c => c.Y == box.min.Y || Vector3.Dot(c - eye, forward) >= middle))
        {
            var p = Ndc(c.Y == box.min.Y ? c - new Vector3(0, FieldFraming.FallDepth, 0) : c + new Vector3(0, FieldFraming.StandHeight, 0), eye, rot, lens);
            Assert.InRange(p.X, -1f, 1f);
            Assert.InRange(p.Y, -1f, 1f);
        }
    }

    [Fact]
    public void A_field_partly_behind_the_camera_or_a_bad_aspect_still_gives_a_usable_lens()
    {
        var (eye, rot) = LevelCamera(6, 6);
        // The eye is at (9, 10, 4), so a corner at x = 20, y = 1 has a depth of (-11 + 9) / √2,
        // about -1.4, while those at x = -1 lie in front.
        var behind = new WorldBox(new Vector3(-1, 0, -1), new Vector3(20, 1, 7));

        foreach (var lens in new[] { FieldFraming.Fit(eye, rot, behind, 1.5f), FieldFraming.Fit(eye, rot, Field(6, 6), 0), FieldFraming.Fit(eye, rot, Field(6, 6), float.NaN) })
        {
            // The pattern also rejects NaN, which fails both comparisons.
            Assert.True(lens.tanHalfHeight is > 0 and < 10, $"tan {lens.tanHalfHeight}");
            Assert.True(lens.aspect > 0);
            Assert.True(float.IsFinite(lens.centre.X) && float.IsFinite(lens.centre.Y));
        }
    }

    [Theory]
    [InlineData(1280f / 720, 0.234f, 0f, 0.231f, 0.157f)]
    [InlineData(540f / 960, 0.234f, 0f, 0.04f, 0.03f)]
    [InlineData(1900f / 600, 0.1f, 0.1f, 0.4f, 0.1f)]
    public void A_field_framed_between_insets_is_centred_in_what_they_leave(float aspect, float left, float right, float top, float bottom)
    {
        var (eye, rot) = LevelCamera(12, 8);
        var box = Field(12, 8);
        // The first case leaves 1 - 0.234 = 0.766 of the width and 1 - 0.231 - 0.157 = 0.612 of
        // the height.
        var area = FramingArea.FromInsets(left, right, top, bottom);

        var lens = FieldFraming.Fit(eye, rot, box, aspect, area);

        // in picture fractions, origin bottom-left
        var points = box.Corners().Select(c => (Ndc(c, eye, rot, lens) + Vector2.One) / 2).ToList();
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        Assert.Equal(area.x + (area.width / 2), (min.X + max.X) / 2, 3);
        Assert.Equal(area.y + (area.height / 2), (min.Y + max.Y) / 2, 3);
        Assert.InRange(min.X, area.x - 1e-3f, area.x + area.width);
        Assert.InRange(max.X, area.x, area.x + area.width + 1e-3f);
        Assert.InRange(min.Y, area.y - 1e-3f, area.y + area.height);
        Assert.InRange(max.Y, area.y, area.y + area.height + 1e-3f);
    }

    [Fact]
    public void Insets_that_leave_almost_nothing_are_ignored()
    {
        // These insets leave only a tenth of the width; the next line shows that a negative inset
        // also gives the whole picture.
        Assert.Equal(FramingArea.Whole, FramingArea.FromInsets(0.5f, 0.4f, 0, 0));
        Assert.Equal(FramingArea.Whole, FramingArea.FromInsets(0, 0, -0.1f, 0));
    }
}
