namespace PageLife.Desktop;

/// <summary>What a run says about its camera: which one, the folder of page images it recognises, the webcam's field of
/// view (null for the default) and the page the virtual desk opens on.</summary>
internal sealed record CameraSettings(CameraChoice Camera, string? TargetsFolder, float? FieldOfView, int StartPage);
