using Meowtain.Engine.Scenes;

namespace Meowtain.Engine.Audio;

/// <summary>Marks the object that hears the scene (the camera, usually). Sound here is not placed in space.</summary>
public sealed class AudioListener : Component
{
}
