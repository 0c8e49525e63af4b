using Stratum.Engine;

namespace Stratum.Gameplay;

/// <summary>Frames the play field for the chosen board and the screen's shape.</summary>
public sealed class CameraSize : MonoBehaviour, ISetUpWhenPlay
{
    public Camera? mainCamera;
    public Transform? background;

    /// <summary>Base half-height factor of the orthographic camera.</summary>
    public float sizeCamera = 5f;
    public Vector3 originPosition = new(3.5f, 4.6f, -10f);
    public Vector3 originBGPosition = new(3.5f, 4.6f, 0f);

    /// <summary>
    /// Canvas units at the bottom of the screen kept clear for the banner strip: the framing above is squeezed
    /// into the rest of the screen, so the board never sits under the banner.
    /// </summary>
    public float bottomInset = Stratum.Ads.Network.HouseAdLayer.BannerHeight;

    protected override void Awake()
    {
        mainCamera ??= GetComponent<Camera>();
        if (mainCamera != null) originPosition = new Vector3(originPosition.x, originPosition.y, mainCamera.transform.position.z);
        if (background != null) originBGPosition = new Vector3(originBGPosition.x, originBGPosition.y, background.position.z);
        PopupController.AddSetUpWhenPlay(this);
        SetUp();
    }

    public void SetUp()
    {
        var wide = !PopupController.isBoard8x8;
        if (mainCamera != null)
            mainCamera.transform.position = originPosition + (wide ? new Vector3(1f, 0.7f, 0) : Vector3.zero);
        if (background != null)
            background.position = originBGPosition + (wide ? new Vector3(0.3f, 0, 0) : Vector3.zero);
        var s10 = wide ? 2f : 0f;
        var a = MathF.Round(Screen.height / (float)Screen.width, 2);
        var size = a > 1.5f ? sizeCamera * a + s10
            : a > 1.1f ? (sizeCamera + a) * a + s10
            : (sizeCamera + a + 2.5f) * a + s10;
        if (mainCamera == null) return;
        var keep = 1f - Math.Clamp(bottomInset / Canvas.ReferenceResolution.y, 0f, 0.5f);
        var squeezed = size / keep;
        var top = mainCamera.transform.position.y + size;
        mainCamera.orthographicSize = squeezed;
        mainCamera.transform.position = new Vector3(mainCamera.transform.position.x, top - squeezed, mainCamera.transform.position.z);
    }
}
