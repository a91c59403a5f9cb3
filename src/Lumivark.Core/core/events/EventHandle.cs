namespace Lumivark.Core;

/// <summary>Handler of enum and string keys of the event bus.</summary>
public delegate void EventHandle(params object?[] args);

/// <summary>Handler of type keys of the event bus: the typed event plus any further values.</summary>
public delegate void EventHandle<T>(T e, params object?[] args);
