global using Pathora.Rules;
