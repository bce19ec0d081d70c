// Raylib-cs and the engine share type names (Color, Mesh, Material, Camera, ...); inside this
// project the engine's names stand alone and raylib's carry a prefix.
global using RaylibColor = Raylib_cs.Color;
global using RaylibMaterial = Raylib_cs.Material;
global using RaylibMesh = Raylib_cs.Mesh;
global using Rl = Raylib_cs.Raylib;
global using Rlgl = Raylib_cs.Rlgl;
