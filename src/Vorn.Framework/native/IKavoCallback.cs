namespace Game;

/// <summary>The native SDK's callback interface: asynchronous results, on any thread.</summary>
public interface IKavoCallback
{
    void Call(int callKey, string param);
}
