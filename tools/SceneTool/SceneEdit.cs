using Showroom.ContentBuilder.Scenes;
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Storage;
using Showroom.Platform.Net;
using Showroom.Platform.Reflection;
using Showroom.Platform.Scenes;

namespace Showroom.SceneTool;

/// <summary>
/// Loads a scene file, runs one operation of a behaviour on a named object, and saves the file
/// back. Behaviours are built but not started, so only the operation itself changes the scene.
/// </summary>
public static class SceneEdit
{
    public static void Run(string file, string objectName, string behaviourType, string operation, string? argument, EngineLog log, params System.Reflection.Assembly[] extraTypes)
    {
        using var http = new HttpService(new HttpSettings(), log);
        var world = EditingWorld.Create(log, http, extraTypes);
        var scene = world.Scenes.ReadFile(file);
        var roots = world.Scenes.BuildForEditing(scene);
        var target = EditingWorld.Named(roots, objectName, file);
        var behaviour = target.Behaviours.FirstOrDefault(b => b.GetType().Name == behaviourType || b.GetType().FullName == behaviourType)
            ?? throw new ArgumentException($"'{objectName}' in {file} has no {behaviourType}");
        var op = TypeBinder.For(behaviour.GetType()).FindOperation(operation, argument)
            ?? throw new ArgumentException($"{behaviourType} has no operation '{operation}'" + (argument == null ? " without an argument" : " taking a text"));
        op.Invoke(behaviour, argument);
        AtomicFile.WriteAllText(file, new SceneWriter(world.Scenes.Types).Write(scene.Name, world.Roots));
        log.Log($"{behaviourType}.{operation} ran on '{objectName}'; {file} saved");
    }
}
