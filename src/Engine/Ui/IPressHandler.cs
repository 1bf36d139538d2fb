namespace PageLife.Engine;

/// <summary>Receives a press on an object that has a hit area.</summary>
public interface IPressHandler
{
    /// <summary>The object was pressed.</summary>
    void OnPress();
}
