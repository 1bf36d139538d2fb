using OpenCvSharp;
using PageLife.TestSupport;
using PageLife.Tracking;

namespace PageLife.Bench;

/// <summary>
/// The second held-out sequences: pages, desks, light and paths of motion unlike both the benchmark's own and the
/// first held-out set, under each condition a webcam meets, with a sheet of paper slid over a corner and a second page
/// slid in beside one held. The demo book's pages are indexed with them, so a wrong page can be taken; the sheet is
/// not a target.
/// </summary>
internal static class HeldOut2Scenes
{
    private static readonly (string Name, Func<Mat> Make)[] Pages =
    [
        ("comic", () => HeldOut2Pages.Comic(71)),
        ("columns", () => HeldOut2Pages.Columns(72)),
        ("photo", () => HeldOut2Pages.Photo(73)),
        ("map", () => HeldOut2Pages.Map(74)),
    ];

    public static TrackingScenes Make(string demoPages)
    {
        var (folder, images, names) = HeldOutBook.Write("pagelife-bench-heldout2-", Pages, demoPages, HeldOut2Pages.Sheet());
        return new TrackingScenes(images, names, folder, Sequences(images));
    }

    private static List<TrackingScene> Sequences(List<Mat> images)
    {
        var scenes = new List<TrackingScene>();
        var rooms = HeldOut2Rooms.All;
        var sheet = images.Count - 1;
        var sheetAspect = images[sheet].Height / (double)images[sheet].Width;
        for (var p = 0; p < Pages.Length; p++)
        {
            var image = p;
            var aspect = images[p].Height / (double)images[p].Width;
            var conditions = HeldOut2Paths.For(aspect, TrackingScenes.Fov);
            for (var c = 0; c < conditions.Count; c++)
            {
                var (condition, room) = (conditions[c], rooms[(p + c) % rooms.Count]);
                scenes.Add(new TrackingScene(condition.Name, $"held out 2: {condition.Name}, {Pages[p].Name}, {room.Name}", condition.Frames,
                    t => HeldOutBook.OnImage(condition.ShotAt(t), image), Full: condition.Name == PageConditions.Small)
                { Kind = Pages[p].Name, Room = room });
            }
            var covered = rooms[(p + 3) % rooms.Count];
            scenes.Add(new TrackingScene(HeldOut2Paths.Sheet, $"held out 2: {HeldOut2Paths.Sheet}, {Pages[p].Name}, {covered.Name}", 90,
                t => HeldOut2Paths.SheetOver(t, image, sheet, aspect, sheetAspect, TrackingScenes.Fov))
            { Kind = Pages[p].Name, Room = covered });
        }
        for (var p = 0; p < Pages.Length; p++)
        {
            var (first, second, room) = (p, (p + 1) % Pages.Length, rooms[(p + 2) % rooms.Count]);
            scenes.Add(new TrackingScene(HeldOutPaths.Beside, $"held out 2: {Pages[second].Name} slid beside {Pages[first].Name}, {room.Name}", 80,
                t => HeldOut2Paths.SlidBeside(t, first, second))
            { Kind = Pages[first].Name, Room = room });
        }
        return scenes;
    }
}
