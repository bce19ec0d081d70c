namespace Xiangqi.Engine.Raylib;

/// <summary>
/// Where a drawn frame's time went, on the wall clock. A software OpenGL rasterises on its own
/// threads while the frame is sent; what is left when the frame is shown falls under <see cref="Show"/>.
/// </summary>
/// <param name="Scene">Sending the 3D view: meshes, world canvases, particles.</param>
/// <param name="Screen">Sending the screen canvases.</param>
/// <param name="Show">Finishing the picture and putting it in the window.</param>
public readonly record struct RenderTimings(TimeSpan Scene, TimeSpan Screen, TimeSpan Show);
