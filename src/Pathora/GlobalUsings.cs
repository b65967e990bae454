global using Pathora.Platform;
global using Utilites;
global using Core;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
global using Tolvo.Tools.MoreGames;
