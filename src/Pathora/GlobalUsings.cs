global using Core;
global using Pathora.Platform;
global using Tolvo.Tools.MoreGames;
global using Utilites;
global using Vector2 = System.Numerics.Vector2;
global using Vector3 = System.Numerics.Vector3;
