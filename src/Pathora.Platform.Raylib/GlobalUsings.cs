global using Pathora.Platform;
