global using Pathora.Rules;
global using Pathora.Levels;
