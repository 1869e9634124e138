global using System.Numerics;
global using Korvalo.Engine;
global using R3;
global using Random = Korvalo.Engine.Random;
global using Debug = Korvalo.Engine.Debug;
