/*
 * Checks PagePose.Solve by a round trip: a known pose puts the page's four corners in camera
 * space, Project turns them into pixels, and the solver must recover the pose from those pixels
 * alone. Project and the solver must therefore agree on the camera convention and on the order of
 * the corners. Corners that determine no pose must give null.
 */
using System.Numerics;
using OpenCvSharp;
using PageLife.Engine;

namespace PageLife.Tracking.Tests;

public class PagePoseTests
{
    // The virtual camera's convention: camera x right, y up, looking along −z; a pixel is (W/2 + f x/−z, H/2 − f y/−z).
    private static Point2f Project(Vector3 p, int width, int height, double fov)
    {
        // The field of view is vertical and in degrees, so π/360 yields half of it in radians. At
        // 720 px and 60° the focal length is about 623.5 px, and a corner at (-0.5, 0.706875,
        // -1.5) lands near (432.2, 66.2) in a 1280 by 720 frame.
        var focal = height / 2.0 / Math.Tan(fov * Math.PI / 360);
        return new Point2f((float)(width / 2.0 + focal * p.X / -p.Z), (float)(height / 2.0 - focal * p.Y / -p.Z));
    }

    public static TheoryData<float, float, float, float, float, float, double> Poses => new()
    {
        // offset x, offset y, distance, tilt, lean, turn, fov
        { 0, 0, 1.5f, 0, 0, 0, 60 },
        { 0.2f, -0.1f, 2f, 35, 0, 0, 60 },
        { -0.3f, 0.2f, 1.2f, 20, -25, 40, 60 },
        { 0, 0, 3f, 55, 10, -120, 45 },
        { 0.1f, 0.1f, 0.9f, -30, 15, 180, 75 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_solved_pose_is_the_one_the_corners_were_projected_from(float x, float y, float distance, float tilt, float lean, float turn, double fov)
    {
        const int width = 1280, height = 720;
        const float aspect = 1131f / 800f;
        // Stands the page up: it lies in its own x-z plane, and this quarter turn takes its +z,
        // the top edge, to the camera's +y.
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        var desk = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -tilt * MathF.PI / 180), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, lean * MathF.PI / 180)), upright);
        // Concatenate applies its first argument first, so the page turns about its own y axis
        // before it is tilted, leaned and stood upright. Swapping the arguments gives another
        // pose.
        var rotation = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn * MathF.PI / 180), desk);
        var truth = new TargetPose(new Vector3(x, y, -distance), rotation);
        // The page image's top-left, top-right, bottom-right, bottom-left in the page's own space.
        Vector3[] page = [new(-0.5f, 0, aspect / 2), new(0.5f, 0, aspect / 2), new(0.5f, 0, -aspect / 2), new(-0.5f, 0, -aspect / 2)];
        var corners = page.Select(p => Project(Vector3.Transform(p, truth.Rotation) + truth.Position, width, height, fov)).ToArray();

        var solved = PagePose.Solve(corners, width, height, fov, aspect);

        Assert.NotNull(solved);
        // The tolerance grows with the distance: 0.0015 at 1.5, 0.003 at 3.
        Assert.True(Vector3.Distance(solved.Value.Position, truth.Position) < 1e-3 * distance, $"position {solved.Value.Position} vs {truth.Position}");
        // A quaternion and its negative are the same rotation, hence the absolute dot product; Min
        // keeps a rounding excess over 1 from turning Acos into NaN.
        var turnBetween = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(solved.Value.Rotation, truth.Rotation)))) * 180 / Math.PI;
        Assert.True(turnBetween < 0.1, $"rotation off by {turnBetween:F3}°");
    }

    [Fact]
    public void A_page_straight_ahead_is_the_facing_pose()
    {
        const int width = 640, height = 480;
        var facing = TargetPose.Facing(2);
        Vector3[] page = [new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f)];
        var corners = page.Select(p => Project(Vector3.Transform(p, facing.Rotation) + facing.Position, width, height, 60)).ToArray();

        var solved = PagePose.Solve(corners, width, height, 60, 1)!.Value;

        Assert.True(Vector3.Distance(solved.Position, facing.Position) < 1e-3, $"{solved.Position}");
        var turnBetween = 2 * Math.Acos(Math.Min(1, Math.Abs(Quaternion.Dot(solved.Rotation, facing.Rotation)))) * 180 / Math.PI;
        Assert.True(turnBetween < 0.1, $"rotation off by {turnBetween:F3}° {solved.Rotation} vs {facing.Rotation} corners {string.Join(" ", corners)}");
    }

    [Fact]
    public void Degenerate_corners_give_no_pose()
    {
        // Four coincident points span no area, and two points are too few; both must yield null,
        // not an exception.
        Point2f[] onePoint = [new(10, 10), new(10, 10), new(10, 10), new(10, 10)];
        Assert.Null(PagePose.Solve(onePoint, 640, 480, 60, 1.4));
        Assert.Null(PagePose.Solve([new(0, 0), new(1, 1)], 640, 480, 60, 1.4));
    }
}
