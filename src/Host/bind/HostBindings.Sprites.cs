using Qel.Engine;
using Qel.Lua;

// Sprites drawn in the scene (a renderer like the others: layer, sorting order, materials), as scripts reach them:
// obj:AddComponent("WorldSprite"), then ResCache.SetSprite(sprite, path, name) or its members directly.
[assembly: ScriptClass(typeof(WorldSprite), "Engine.WorldSprite", Hide = ["AnimatedColor"])]
