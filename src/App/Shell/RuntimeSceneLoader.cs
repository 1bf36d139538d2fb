/*
 * Wraps each engine scene load in a new handle that keeps no state, so callers polling it read the
 * load's current values.
 */
using PageLife.Engine;

namespace PageLife.App;

/// <summary>The engine's own scene loads, seen through the loader's handle.</summary>
public sealed class RuntimeSceneLoader(Runtime runtime) : ISceneLoader
{
    /// <inheritdoc />
    public ISceneLoadHandle LoadSceneAsync(int buildIndex) => new Handle(runtime.LoadSceneAsync(buildIndex));

    private sealed class Handle(SceneLoad load) : ISceneLoadHandle
    {
        public float Progress => load.Progress;

        public bool IsDone => load.IsDone;

        /// <summary>
        /// Written through to the engine's load: LoadLevelManager sets false at once, then true one
        /// second after progress equals 0.9.
        /// </summary>
        public bool AllowSceneActivation
        {
            get => load.AllowSceneActivation;
            set => load.AllowSceneActivation = value;
        }

        public bool Failed => load.Failed;

        public string Error => load.Error;
    }
}
