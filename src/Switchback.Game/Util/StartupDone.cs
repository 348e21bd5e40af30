namespace Switchback.Game;

/// <summary>A start-up component's report that its work is done.</summary>
public delegate void StartupDone();
