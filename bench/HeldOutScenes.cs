using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// The held-out sequences: pages, desks, light and paths of motion no one tuned the tracker on, under each condition
/// a webcam meets (tilt, a small page, defocus, a fast move, noise, dim light, all three, glare, a thumb, leaving and
/// returning, a second page laid beside). The demo book's pages are indexed with them, so a wrong page can be taken.
/// </summary>
internal static class HeldOutScenes
{
    private static readonly (string Name, Func<Mat> Make)[] Pages =
    [
        ("gradients", () => HeldOutPages.Gradients(61)),
        ("table", () => HeldOutPages.Table(62)),
        ("dark", () => HeldOutPages.Dark(63)),
        ("sparse", () => HeldOutPages.Sparse(64)),
    ];

    public static TrackingScenes Make(string demoPages)
    {
        var (folder, images, names) = HeldOutBook.Write("pagelife-bench-heldout-", Pages, demoPages);
        return new TrackingScenes(images, names, folder, Sequences(images));
    }

    private static List<TrackingScene> Sequences(List<Mat> images)
    {
        var scenes = new List<TrackingScene>();
        var rooms = HeldOutRooms.All;
        for (var p = 0; p < Pages.Length; p++)
        {
            var aspect = images[p].Height / (double)images[p].Width;
            var conditions = HeldOutPaths.For(aspect, TrackingScenes.Fov);
            for (var c = 0; c < conditions.Count; c++)
            {
                var (condition, image, room) = (conditions[c], p, rooms[(p + c) % rooms.Count]);
                scenes.Add(new TrackingScene(condition.Name, $"held out: {condition.Name}, {Pages[p].Name}, {room.Name}", condition.Frames,
                    t => HeldOutBook.OnImage(condition.ShotAt(t), image), Full: condition.Name == PageConditions.Small)
                { Kind = Pages[p].Name, Room = room });
            }
        }
        for (var p = 0; p < Pages.Length; p++)
        {
            var (first, second, room) = (p, (p + 1) % Pages.Length, rooms[(p + 2) % rooms.Count]);
            scenes.Add(new TrackingScene(HeldOutPaths.Beside, $"held out: {Pages[second].Name} laid beside {Pages[first].Name}, {room.Name}", 80,
                t => HeldOutPaths.LaidBeside(t, first, second))
            { Kind = Pages[first].Name, Room = room });
        }
        return scenes;
    }
}
