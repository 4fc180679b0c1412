namespace Game.Logic;

/// <summary>
/// A startup step that completes once; a late subscriber still hears of it. The Lua loaders run as steps
/// of the startup chain.
/// </summary>
public abstract class LuaLoadStep
{
    private readonly List<Action> waiting = new();

    public bool IsCompleted { get; private set; }

    public virtual void Deal()
    {
    }

    public void SetCompleted()
    {
        if (IsCompleted)
        {
            return;
        }
        IsCompleted = true;
        foreach (var a in waiting)
        {
            a();
        }
        waiting.Clear();
    }

    public void OnCompleted(Action action)
    {
        if (IsCompleted)
        {
            action();
            return;
        }
        waiting.Add(action);
    }
}
