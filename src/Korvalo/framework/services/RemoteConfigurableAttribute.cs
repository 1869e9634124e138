namespace Velmora.RemoteConfig;

/// <summary>Marks a component type whose instances hold remotely configurable fields or properties.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RemoteConfigurableAttribute : Attribute
{
}
