// Our vector path, not System.IO's.
global using Path = Vastrel.ArtGen.Raster.Path;
global using System.Numerics;
global using Vastrel.ArtGen.Raster;
