namespace Pivra.Core;

/// <summary>An event-bus listener without arguments.</summary>
public delegate void Callback();

/// <summary>An event-bus listener with one argument.</summary>
public delegate void Callback<in T>(T arg1);

/// <summary>An event-bus listener with two arguments.</summary>
public delegate void Callback<in T, in U>(T arg1, U arg2);

/// <summary>An event-bus listener with three arguments.</summary>
public delegate void Callback<in T, in U, in V>(T arg1, U arg2, V arg3);
