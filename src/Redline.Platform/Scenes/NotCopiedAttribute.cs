namespace Redline.Platform.Scenes;

/// <summary>Marks a field the copy leaves at its freshly-constructed value (run-time engine state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
