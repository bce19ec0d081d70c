namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Where a drawn frame's time went, on the wall clock. A software OpenGL shades pixels when the frame
/// is shown, so its rasterising falls under <see cref="Show"/>, together with the frame cap's wait.
/// </summary>
/// <param name="Scene">Sending the 3D view: meshes, world canvases, particles.</param>
/// <param name="Screen">Sending the screen canvases.</param>
/// <param name="Show">Finishing the picture and putting it in the window, and the wait for the frame cap.</param>
public readonly record struct RenderTimings(TimeSpan Scene, TimeSpan Screen, TimeSpan Show);
