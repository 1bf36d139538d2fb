/*
 * Holds loaded models by model id and draws them with Raylib. Draw loads a missing model and, like
 * Keep, stamps its entry with the caller's frame number. Sweep compares those stamps with the
 * current frame, so it must get numbers from the same counter, after the frame's draws.
 */
using System.Numerics;
using PageLife.Engine;
using Raylib_cs;
using Model = PageLife.Engine.Model;

namespace PageLife.Desktop;

/// <summary>The loaded glTF models, loaded the first time they are drawn and unloaded when released or not drawn for a while.</summary>
internal sealed class ModelCache(ILog log, int idleFrames = 300) : IDisposable
{
    private readonly Dictionary<long, Entry> entries = [];
    /// <summary>
    /// Ids whose load threw; they are skipped from then on, so a bad model logs one error, not one
    /// per frame.
    /// </summary>
    private readonly HashSet<long> failed = [];

    /// <summary>The number of loaded models.</summary>
    public int Count => entries.Count;

    public void Draw(ModelCommand command, long frame)
    {
        if (command.Model.IsReleased || !TryLoad(command.Model, out var entry))
            return;
        entry.LastFrame = frame;
        var model = entry.Loaded;
        // System.Numerics keeps translation in the fourth row, Raylib in the fourth column. Model
        // is a struct, so this sets the local copy only.
        model.Transform = Matrix4x4.Transpose(command.World);
        Raylib.DrawModel(model, Vector3.Zero, 1f, RaylibColours.From(command.Tint));
    }

    /// <summary>Counts a loaded model as drawn in a frame that hides it, so it stays loaded for when it shows again.</summary>
    public void Keep(ModelCommand command, long frame)
    {
        if (entries.TryGetValue(command.Model.Id, out var entry))
            entry.LastFrame = frame;
    }

    /// <summary>
    /// With 300 idle frames, a model last stamped at frame 100 survives the sweep of 400 and goes
    /// at 401.
    /// </summary>
    public void Sweep(long frame)
    {
        foreach (var (id, entry) in entries)
            if (entry.Source.IsReleased || frame - entry.LastFrame > idleFrames)
            {
                Raylib.UnloadModel(entry.Loaded);
                entries.Remove(id);
            }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            Raylib.UnloadModel(entry.Loaded);
        entries.Clear();
    }

    private bool TryLoad(Model model, out Entry entry)
    {
        if (entries.TryGetValue(model.Id, out entry!))
            return true;
        if (failed.Contains(model.Id))
            return false;
        try
        {
            var loaded = MemoryModelLoader.Load(model);
            if (loaded.MeshCount == 0)
            {
                // No entry owns this model yet, so it is unloaded before the throw, which the
                // catch below turns into a remembered failure.
                Raylib.UnloadModel(loaded);
                throw new InvalidDataException("it holds no mesh that can be drawn");
            }
            entry = new Entry(model, loaded);
            entries[model.Id] = entry;
            return true;
        }
        catch (Exception ex)
        {
            failed.Add(model.Id);
            log.Error($"The model \"{model.Name}\" cannot be shown: {ex.Message}");
            return false;
        }
    }

    private sealed class Entry(Model source, Raylib_cs.Model loaded)
    {
        public Model Source { get; } = source;

        public Raylib_cs.Model Loaded { get; } = loaded;

        public long LastFrame { get; set; }
    }
}
