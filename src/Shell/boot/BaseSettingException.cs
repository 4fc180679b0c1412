namespace Game.Logic;

/// <summary>base_setting.json cannot be used: not a JSON object, or a required key is missing.</summary>
public sealed class BaseSettingException(string message) : Exception(message);
