namespace PageLife.App;

/// <summary>Begins scene loads by build index; the scene loader asks for one through the services, else uses the runtime's.</summary>
public interface ISceneLoader
{
    /// <summary>Begins an asynchronous load that replaces the active scene once its activation is allowed.</summary>
    ISceneLoadHandle LoadSceneAsync(int buildIndex);
}
