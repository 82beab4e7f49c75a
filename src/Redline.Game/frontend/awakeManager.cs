/*
 * Browses a roster by index and shows the chosen car on a rotating object. The index lives twice:
 * placeCar reads vehiclePointer, while selectedCar reads the stored Keys.pointer, so Awake and
 * showCar bring both into step before they call placeCar and then getCarInfo. BuyButton changes
 * the stored balance and ownership, then calls getCarInfo to redraw from them. The canvas buttons
 * only set flags for the camera; FixedUpdate does the moving through cameraTranzition.
 */
using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Game.frontend;

/// <summary>
/// The garage: the selected car turning on the turntable, browsing and buying cars, the camera glide
/// between the home and car selection views, and switching between the garage's canvases.
/// </summary>
public class awakeManager : Behaviour
{
    public float lerpTime;
    public SceneObject? CameraObject;
    public SceneObject? finalCameraPosition;
    public SceneObject? startCameraPosition;
    public SceneObject? DeafaultCanvas;
    public TextLabel? DeafaultCanvasCurrency;
    public SceneObject? mapSelectorCanvas;
    public TextLabel? upgradesCurrency;
    public SceneObject? upgradesCanvas;
    public SceneObject? vehicleSelectCanvas;
    public SceneObject? buyButton;
    public SceneObject? startButton;
    public vehicleList? listOfVehicles;
    public TextLabel? currency;
    public TextLabel? carInfo;
    public SceneObject? toRotate;
    public float rotateSpeed = 10f;
    public int vehiclePointer;
    /// <summary>
    /// Direction of the glide. The two buttons that write these flags set one and clear the other,
    /// so the camera is never pulled both ways; until one is pressed both are false and the camera
    /// stays put.
    /// </summary>
    private bool finalToStart;
    private bool startToFinal;

    /// <summary>
    /// Zero without a list, which makes placeCar return early and rightButton refuse to step.
    /// </summary>
    private int rosterLength => listOfVehicles?.vehicles.Length ?? 0;

    protected override void Awake()
    {
        mapSelectorCanvas?.SetActive(false);
        DeafaultCanvas?.SetActive(true);
        vehicleSelectCanvas?.SetActive(false);

        var balance = "$" + Engine.Prefs.GetInt(Keys.currency);
        if (DeafaultCanvasCurrency != null) DeafaultCanvasCurrency.text = balance;
        if (upgradesCurrency != null) upgradesCurrency.text = balance;

        vehiclePointer = Engine.Prefs.GetInt(Keys.pointer);
        if (listOfVehicles != null && rosterLength > 0)
        {
            // A stored car that is no longer in the roster: show the nearest one, and remember that one.
            int valid = listOfVehicles.ValidIndex(vehiclePointer);
            if (valid != vehiclePointer)
            {
                vehiclePointer = valid;
                Engine.Prefs.SetInt(Keys.pointer, valid);
            }
        }
        // Must follow the range correction above, because placeCar indexes the roster directly
        // with vehiclePointer.
        placeCar();
        getCarInfo();
    }

    protected override void FixedUpdate()
    {
        // The step length turns rotateSpeed into a rate per second, whatever the physics rate.
        toRotate?.Transform.RotateAroundUp(rotateSpeed * GameClock.FixedStep);
        cameraTranzition();
    }

    /// <summary>
    /// Builds the car at the origin with the turntable's current rotation, then parents it with its
    /// world pose kept, so it turns along from there. An empty roster slot shows no car.
    /// </summary>
    private void placeCar()
    {
        if (listOfVehicles == null || rosterLength == 0) return;
        var template = listOfVehicles.vehicles[vehiclePointer];
        if (template == null) return;
        var rotation = toRotate?.Transform.Rotation ?? Quaternion.Identity;
        var shown = Engine.Instantiate(template, Vector3.Zero, rotation);
        if (toRotate != null) shown.Transform.SetParent(toRotate.Transform, keepWorld: true);
    }

    /// <summary>The roster entry of the stored "pointer" and its controller.</summary>
    private controller? selectedCar()
    {
        var entry = listOfVehicles?.Entry(Engine.Prefs.GetInt(Keys.pointer));
        return entry?.GetComponent<controller>();
    }

    public void rightButton()
    {
        // Browsing stops at the ends instead of wrapping: with 5 cars, index 4 is the last and a
        // further press does nothing.
        if (vehiclePointer >= rosterLength - 1) return;
        showCar(vehiclePointer + 1);
    }

    public void leftButton()
    {
        if (vehiclePointer <= 0) return;
        showCar(vehiclePointer - 1);
    }

    private void showCar(int index)
    {
        // The old car is found by tag, so this search has to run before placeCar adds the next
        // one.
        var shown = Engine.FindWithTag(Tags.Player);
        if (shown != null) Engine.Destroy(shown);
        vehiclePointer = index;
        // Stored before getCarInfo, which reads the index back through selectedCar and would
        // otherwise describe the previous car.
        Engine.Prefs.SetInt(Keys.pointer, vehiclePointer);
        placeCar();
        getCarInfo();
    }

    /// <summary>
    /// A balance equal to the price is enough: 50000 for a 50000 car leaves 0. Ownership is stored
    /// as a string whose key and value are both the car's name, the form getCarInfo tests for, so
    /// renaming a car loses its purchase.
    /// </summary>
    public void BuyButton()
    {
        var car = selectedCar();
        if (car == null) return;
        var prefs = Engine.Prefs;
        int balance = prefs.GetInt(Keys.currency);
        if (balance < car.carPrice) return;
        prefs.SetInt(Keys.currency, balance - car.carPrice);
        prefs.SetString(car.carName, car.carName);
        getCarInfo();
    }

    /// <summary>
    /// Shows either the start or the buy button, never both, according to whether the stored string
    /// under the car's name equals that name. Without a selected controller the labels and buttons
    /// keep their last state.
    /// </summary>
    public void getCarInfo()
    {
        var car = selectedCar();
        if (car == null) return;
        var prefs = Engine.Prefs;
        var balance = "$" + prefs.GetInt(Keys.currency);
        if (prefs.GetString(car.carName) == car.carName)
        {
            if (carInfo != null) carInfo.text = "Owned";
            startButton?.SetActive(true);
            buyButton?.SetActive(false);
            if (currency != null) currency.text = balance;
        }
        else
        {
            if (currency != null) currency.text = balance;
            if (carInfo != null) carInfo.text = car.carName + " $ " + car.carPrice;
            startButton?.SetActive(false);
            buyButton?.SetActive(true);
        }
    }

    public void DeafaultCanvasStartButton()
    {
        mapSelectorCanvas?.SetActive(false);
        DeafaultCanvas?.SetActive(false);
        vehicleSelectCanvas?.SetActive(true);
        upgradesCanvas?.SetActive(false);
        finalToStart = false;
        startToFinal = true;
    }

    public void vehicleSelectCanvasStartButton()
    {
        mapSelectorCanvas?.SetActive(false);
        DeafaultCanvas?.SetActive(true);
        vehicleSelectCanvas?.SetActive(false);
        finalToStart = true;
        startToFinal = false;
    }

    public void upgradesCanvasButton()
    {
        vehicleSelectCanvas?.SetActive(false);
        upgradesCanvas?.SetActive(true);
    }

    public void startGameButton()
    {
        mapSelectorCanvas?.SetActive(true);
        DeafaultCanvas?.SetActive(false);
        vehicleSelectCanvas?.SetActive(false);
    }

    /// <summary>
    /// Each step covers the fraction t of the distance left, so the glide starts fast and eases in:
    /// with lerpTime 5 and a 0.02 s step, t is 0.1 and 10 units left become 9, then 8.1. Clamping t
    /// to 1 prevents overshoot. The flag stays set after arrival, so the camera keeps holding to
    /// its target. Only position moves, not rotation.
    /// </summary>
    public void cameraTranzition()
    {
        if (CameraObject == null) return;
        float t = MathUtil.Clamp01(lerpTime * GameClock.FixedStep);
        var camera = CameraObject.Transform;
        if (startToFinal && finalCameraPosition != null)
        {
            var p = camera.Position;
            camera.Position = p + (finalCameraPosition.Transform.Position - p) * t;
        }
        if (finalToStart && startCameraPosition != null)
        {
            var p = camera.Position;
            camera.Position = p + (startCameraPosition.Transform.Position - p) * t;
        }
    }

    public void loadVelnoMap() => Engine.LoadScene(Scenes.superVelnoMap);

    public void loadComunityMap() => Engine.LoadScene(Scenes.ComunityMap);
}
