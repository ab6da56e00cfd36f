global using System.Numerics;
global using Ridgerunner.Engine;
