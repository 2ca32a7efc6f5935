using LibVorn;
using Vorn.Lua;

namespace Game;

public static partial class ScriptBindings
{
    static partial void AddAssets(BindingTable t)
    {
        t.Add<AssetMgr>("LibVorn.AssetMgr", "GetAssetModel", "IsAssetModelFile", "assetModel", "isUpdate");
    }
}
