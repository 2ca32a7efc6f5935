namespace Game;

/// <summary>The native SDK's entry class: one synchronous call and the callback registration.</summary>
public interface INativeSdk
{
    void SetKavoCallBack(IKavoCallback callback);
    string KavoCall(string func, string param, int callKey);
}
