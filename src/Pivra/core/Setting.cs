namespace Pivra.Core;

/// <summary>Settings record of <see cref="DataManager"/>; it holds nothing yet.</summary>
public sealed class Setting;
