namespace Tillwick.Game;

/// <summary>The ad settings asset kept among the loadable resources as "AddsDataSetting".</summary>
public class AddData : Behaviour
{
    public const string ResourceName = "AddsDataSetting";
    private static AddData? _instance;

    /// <summary>An <see cref="Adds"/> template.</summary>
    public Adds? AddsPrefab;

    /// <summary>The stored asset; when none is stored, the resource "AddsDataSetting" if it is an ad settings asset.</summary>
    public static AddData? Instance
    {
        get
        {
            if (Live(_instance)) return _instance;
            _instance = null;
            if (!Prefabs.ResourceExists(ResourceName)) return null;
            try
            {
                var obj = Prefabs.InstantiateResource(ResourceName);
                obj.SetActive(false);
                _instance = obj.Get<AddData>();
                if (_instance is null) SceneObject.Destroy(obj);
            }
            catch (ContentException) { _instance = null; }
            return _instance;
        }
    }
}
