/*
 * Declares a callback type with no parameters and no result.
 */
namespace Game.Logic;

public delegate void GameVoidDelegate();
