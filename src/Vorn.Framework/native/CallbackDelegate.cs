namespace Game;

/// <summary>A script callback for asynchronous native SDK results.</summary>
public delegate void CallbackDelegate(int callKey, string param);
