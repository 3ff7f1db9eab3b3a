using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Display;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;
using Waystone.Engine.Timing;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Typography;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;
using Waystone.Scripting.EngineTypes;

// The engine surface game scripts use beside the framework's own classes. Script names follow the
// engine's conventional lower-camel member names ("transform", "sceneObject", "localPosition").
// SendMessage and Invoke by method name stay native: they reach any method of a behaviour, declared
// for scripts or not.

// Objects and transforms -----------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(SceneObject), "SceneObject", Extensions = typeof(SceneObjectScripting), Members = new[]
{
    "Name=name", "readonly Transform=transform", "readonly ActiveSelf=activeSelf", "readonly ActiveInHierarchy=activeInHierarchy",
    "Layer=layer", "Tag=tag", "readonly Scene=scene", "readonly InstanceId=instanceId",
    "SetActive", "CompareTag", "SetLayerRecursively", "CreateChild", "Destroy", "DestroyImmediate", "Instantiate", "DontDestroyOnLoad",
})]
[assembly: ScriptClassFor(typeof(Component), "Component", Extensions = typeof(ComponentScripting), Members = new[]
{
    "Name=name", "readonly Transform=transform", "readonly SceneObject=sceneObject", "readonly Tag=tag", "readonly InstanceId=instanceId",
    "Destroy", "DestroyImmediate",
})]
[assembly: ScriptClassFor(typeof(Behaviour), "Behaviour", Members = new[] { "Enabled=enabled", "readonly IsActiveAndEnabled=isActiveAndEnabled" })]
[assembly: ScriptClassFor(typeof(Transform), "Transform", Members = new[]
{
    "Parent=parent", "readonly Root=root", "readonly ChildCount=childCount",
    "LocalPosition=localPosition", "LocalRotation=localRotation", "LocalScale=localScale", "LocalEulerAngles=localEulerAngles",
    "Position=position", "Rotation=rotation", "EulerAngles=eulerAngles", "readonly LossyScale=lossyScale",
    "Forward=forward", "readonly Right=right", "readonly Up=up",
    "GetChild", "Find", "SetParent", "IsChildOf", "GetSiblingIndex", "SetSiblingIndex", "SetAsFirstSibling", "SetAsLastSibling",
    "TransformPoint", "InverseTransformPoint", "TransformDirection", "InverseTransformDirection", "TransformVector", "InverseTransformVector",
    "SetPositionAndRotation", "Translate", "Rotate", "LookAt",
})]
[assembly: ScriptClassFor(typeof(RectTransform), "RectTransform", Members = new[]
{
    "AnchorMin=anchorMin", "AnchorMax=anchorMax", "Pivot=pivot", "AnchoredPosition=anchoredPosition", "AnchoredPosition3D=anchoredPosition3D",
    "SizeDelta=sizeDelta", "OffsetMin=offsetMin", "OffsetMax=offsetMax", "readonly Rect=rect", "SetSizeWithCurrentAnchors", "GetWorldCorners",
})]
[assembly: ScriptClassFor(typeof(Space), "Space")]
[assembly: ScriptClassFor(typeof(RectAxis), "RectAxis")]

// Scenes and templates -------------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(Scene), "Scene", Members = new[]
{
    "readonly Name=name", "readonly BuildIndex=buildIndex", "readonly IsLoaded=isLoaded", "readonly RootCount=rootCount", "GetRootObjects",
})]
[assembly: ScriptClassFor(typeof(AsyncOperation), "AsyncOperation", Members = new[] { "readonly Progress=progress", "readonly IsDone=isDone" })]
[assembly: ScriptClassFor(typeof(SceneOperation), "SceneOperation", Members = new[] { "AllowSceneActivation=allowSceneActivation" })]
[assembly: ScriptClassFor(typeof(LoadSceneMode), "LoadSceneMode")]
[assembly: ScriptClassFor(typeof(Template), "Template", Extensions = typeof(TemplateScripting), Members = new[] { "Name=name", "Instantiate" })]

// Engine statics -------------------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(Time), "Time", Members = new[]
{
    "DeltaTime=deltaTime", "UnscaledDeltaTime=unscaledDeltaTime", "GameTime=time", "UnscaledTime=unscaledTime",
    "RealtimeSinceStartup=realtimeSinceStartup", "FrameCount=frameCount", "TimeScale=timeScale",
})]
[assembly: ScriptClassFor(typeof(Screen), "Screen", Members = new[]
{
    "Width=width", "Height=height", "Dpi=dpi", "Orientation=orientation", "SleepTimeout=sleepTimeout", "SafeArea=safeArea",
})]
[assembly: ScriptClassFor(typeof(ScreenOrientation), "ScreenOrientation")]
[assembly: ScriptClassFor(typeof(Application), "Application", Members = new[]
{
    "DataPath=dataPath", "StreamingAssetsPath=streamingAssetsPath", "PersistentDataPath=persistentDataPath",
    "Version=version", "Platform=platform", "InternetReachability=internetReachability", "ShowFps=showFps", "Quit",
})]
[assembly: ScriptClassFor(typeof(NetworkReachability), "NetworkReachability")]
[assembly: ScriptClassFor(typeof(Waystone.Engine.Input.Input), "Input", Members = new[]
{
    "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp",
})]
[assembly: ScriptClassFor(typeof(Waystone.Engine.Input.KeyCode), "KeyCode")]
[assembly: ScriptClassFor(typeof(Waystone.Engine.Input.MouseButton), "MouseButton")]
[assembly: ScriptClassFor(typeof(Waystone.Engine.Settings.Settings), "Settings", Members = new[]
{
    "HasKey", "GetString", "GetInt", "SetString", "SetInt", "DeleteKey", "Save",
})]

// Assets ---------------------------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(Sprite), "Sprite", Members = new[] { "Name=name", "readonly Rect=rect", "readonly Pivot=pivot", "readonly Border=border" })]
[assembly: ScriptClassFor(typeof(Font), "Font", Members = new[] { "Name=name" })]

// UI -------------------------------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(UIEvent), "UIEvent", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(UIEvent<bool>), "UIEventBool", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(UIEvent<int>), "UIEventInt", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(UIEvent<float>), "UIEventFloat", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(UIEvent<string>), "UIEventString", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(UIEvent<Vector2>), "UIEventVector2", Members = new[] { "AddListener", "RemoveListener", "RemoveAllListeners", "Invoke", "readonly ListenerCount=listenerCount" })]
[assembly: ScriptClassFor(typeof(Canvas), "Canvas", Members = new[]
{
    "RenderMode=renderMode", "SortingOrder=sortingOrder", "OverrideSorting=overrideSorting", "PlaneDistance=planeDistance",
    "ScaleFactor=scaleFactor", "readonly IsRootCanvas=isRootCanvas", "readonly RootCanvas=rootCanvas",
})]
[assembly: ScriptClassFor(typeof(RenderMode), "RenderMode")]
[assembly: ScriptClassFor(typeof(CanvasGroup), "CanvasGroup", Members = new[]
{
    "Alpha=alpha", "Interactable=interactable", "BlocksRaycasts=blocksRaycasts", "IgnoreParentGroups=ignoreParentGroups",
})]
[assembly: ScriptClassFor(typeof(CanvasScaler), "CanvasScaler", Members = new[]
{
    "UiScaleMode=uiScaleMode", "ScaleFactor=scaleFactor", "ReferenceResolution=referenceResolution",
    "ScreenMatchMode=screenMatchMode", "MatchWidthOrHeight=matchWidthOrHeight",
})]
[assembly: ScriptClassFor(typeof(ScaleMode), "ScaleMode")]
[assembly: ScriptClassFor(typeof(ScreenMatchMode), "ScreenMatchMode")]
[assembly: ScriptClassFor(typeof(GraphicRaycaster), "GraphicRaycaster")]
[assembly: ScriptClassFor(typeof(EventSystem), "EventSystem")]
[assembly: ScriptClassFor(typeof(BaseEventData), "BaseEventData", Members = new[] { "readonly Used=used", "Use", "SelectedObject=selectedObject" })]
[assembly: ScriptClassFor(typeof(PointerEventData), "PointerEventData", Members = new[]
{
    "readonly PointerId=pointerId", "readonly Position=position", "readonly Delta=delta", "readonly PressPosition=pressPosition",
    "readonly ScrollDelta=scrollDelta", "readonly Button=button", "readonly PointerEnter=pointerEnter", "readonly PointerPress=pointerPress",
    "readonly RawPointerPress=rawPointerPress", "readonly PointerDrag=pointerDrag", "readonly ClickCount=clickCount",
    "readonly Dragging=dragging", "readonly IsPointerMoving=isPointerMoving",
})]
[assembly: ScriptClassFor(typeof(EventTrigger), "EventTrigger")]
[assembly: ScriptClassFor(typeof(EventTriggerType), "EventTriggerType")]
[assembly: ScriptClassFor(typeof(Graphic), "Graphic", Members = new[]
{
    "Color=color", "RaycastTarget=raycastTarget", "readonly RectTransform=rectTransform", "readonly Canvas=canvas",
    "SetAllDirty", "SetVerticesDirty", "SetLayoutDirty", "CrossFadeColor",
})]
[assembly: ScriptClassFor(typeof(Text), "Text", Members = new[]
{
    "Text=text", "FontSize=fontSize", "FontStyle=fontStyle", "LineSpacing=lineSpacing", "SupportRichText=supportRichText",
    "Alignment=alignment", "HorizontalOverflow=horizontalOverflow", "VerticalOverflow=verticalOverflow", "Font=font",
    "readonly PreferredWidth=preferredWidth", "readonly PreferredHeight=preferredHeight",
})]
[assembly: ScriptClassFor(typeof(SdfText), "SdfText", Members = new[]
{
    "Text=text", "FontSize=fontSize", "FontStyle=fontStyle", "LineSpacing=lineSpacing", "SupportRichText=supportRichText",
    "Alignment=alignment", "HorizontalOverflow=horizontalOverflow", "VerticalOverflow=verticalOverflow", "Font=font",
    "readonly PreferredWidth=preferredWidth", "readonly PreferredHeight=preferredHeight",
})]
[assembly: ScriptClassFor(typeof(TextAnchor), "TextAnchor")]
[assembly: ScriptClassFor(typeof(FontStyle), "FontStyle")]
[assembly: ScriptClassFor(typeof(HorizontalWrapMode), "HorizontalWrapMode")]
[assembly: ScriptClassFor(typeof(VerticalWrapMode), "VerticalWrapMode")]
[assembly: ScriptClassFor(typeof(Image), "Image", Members = new[]
{
    "Sprite=sprite", "OverrideSprite=overrideSprite", "Type=type", "PreserveAspect=preserveAspect", "FillCenter=fillCenter",
    "FillMethod=fillMethod", "FillAmount=fillAmount", "FillClockwise=fillClockwise", "FillOrigin=fillOrigin", "SetNativeSize",
})]
[assembly: ScriptClassFor(typeof(ImageType), "ImageType")]
[assembly: ScriptClassFor(typeof(FillMethod), "FillMethod")]
[assembly: ScriptClassFor(typeof(RawImage), "RawImage", Members = new[] { "UvRect=uvRect" })]
[assembly: ScriptClassFor(typeof(Selectable), "Selectable", Members = new[]
{
    "Interactable=interactable", "TargetGraphic=targetGraphic", "readonly Image=image", "IsInteractable", "Select",
})]
[assembly: ScriptClassFor(typeof(Button), "Button", Members = new[] { "readonly OnClick=onClick" })]
[assembly: ScriptClassFor(typeof(Toggle), "Toggle", Members = new[]
{
    "IsOn=isOn", "readonly OnValueChanged=onValueChanged", "Graphic=graphic", "Group=group", "SetIsOnWithoutNotify",
})]
[assembly: ScriptClassFor(typeof(ToggleGroup), "ToggleGroup")]
[assembly: ScriptClassFor(typeof(Slider), "Slider", Members = new[]
{
    "MinValue=minValue", "MaxValue=maxValue", "WholeNumbers=wholeNumbers", "Value=value", "NormalizedValue=normalizedValue",
    "Direction=direction", "FillRect=fillRect", "HandleRect=handleRect", "readonly OnValueChanged=onValueChanged", "SetValueWithoutNotify",
})]
[assembly: ScriptClassFor(typeof(SliderDirection), "SliderDirection")]
[assembly: ScriptClassFor(typeof(Scrollbar), "Scrollbar", Members = new[]
{
    "Value=value", "Size=size", "NumberOfSteps=numberOfSteps", "Direction=direction", "HandleRect=handleRect",
    "readonly OnValueChanged=onValueChanged", "SetValueWithoutNotify",
})]
[assembly: ScriptClassFor(typeof(ScrollbarDirection), "ScrollbarDirection")]
[assembly: ScriptClassFor(typeof(ScrollRect), "ScrollRect", Members = new[]
{
    "Content=content", "Viewport=viewport", "Horizontal=horizontal", "Vertical=vertical", "MovementType=movementType",
    "Elasticity=elasticity", "Inertia=inertia", "DecelerationRate=decelerationRate", "ScrollSensitivity=scrollSensitivity",
    "HorizontalScrollbar=horizontalScrollbar", "VerticalScrollbar=verticalScrollbar", "Velocity=velocity", "readonly IsDragging=isDragging",
    "NormalizedPosition=normalizedPosition", "HorizontalNormalizedPosition=horizontalNormalizedPosition",
    "VerticalNormalizedPosition=verticalNormalizedPosition", "readonly OnValueChanged=onValueChanged", "StopMovement",
})]
[assembly: ScriptClassFor(typeof(MovementType), "MovementType")]
[assembly: ScriptClassFor(typeof(InputField), "InputField", Members = new[]
{
    "Text=text", "CharacterLimit=characterLimit", "ContentType=contentType", "ReadOnly=readOnly", "TextComponent=textComponent",
    "Placeholder=placeholder", "readonly IsFocused=isFocused", "readonly OnValueChanged=onValueChanged", "readonly OnSubmit=onSubmit",
    "readonly OnEndEdit=onEndEdit", "SetTextWithoutNotify", "ActivateInputField", "DeactivateInputField",
})]
[assembly: ScriptClassFor(typeof(InputContentType), "InputContentType")]
[assembly: ScriptClassFor(typeof(Dropdown), "Dropdown", Extensions = typeof(DropdownScripting), Members = new[]
{
    "Value=value", "CaptionText=captionText", "ItemHeight=itemHeight", "readonly IsExpanded=isExpanded",
    "readonly OnValueChanged=onValueChanged", "SetValueWithoutNotify", "ClearOptions", "RefreshShownValue", "Show", "Hide",
})]
[assembly: ScriptClassFor(typeof(RectOffset), "RectOffset", Members = new[] { "New", "left", "right", "top", "bottom", "readonly Horizontal=horizontal", "readonly Vertical=vertical" })]
[assembly: ScriptClassFor(typeof(LayoutGroup), "LayoutGroup", Members = new[] { "Padding=padding", "ChildAlignment=childAlignment", "SetDirty" })]
[assembly: ScriptClassFor(typeof(HorizontalLayoutGroup), "HorizontalLayoutGroup", Members = new[]
{
    "Spacing=spacing", "ChildForceExpandWidth=childForceExpandWidth", "ChildForceExpandHeight=childForceExpandHeight",
    "ChildControlWidth=childControlWidth", "ChildControlHeight=childControlHeight",
})]
[assembly: ScriptClassFor(typeof(VerticalLayoutGroup), "VerticalLayoutGroup", Members = new[]
{
    "Spacing=spacing", "ChildForceExpandWidth=childForceExpandWidth", "ChildForceExpandHeight=childForceExpandHeight",
    "ChildControlWidth=childControlWidth", "ChildControlHeight=childControlHeight",
})]
[assembly: ScriptClassFor(typeof(GridLayoutGroup), "GridLayoutGroup", Members = new[]
{
    "CellSize=cellSize", "Spacing=spacing", "StartCorner=startCorner", "StartAxis=startAxis", "Constraint=constraint", "ConstraintCount=constraintCount",
})]
[assembly: ScriptClassFor(typeof(GridCorner), "GridCorner")]
[assembly: ScriptClassFor(typeof(GridAxis), "GridAxis")]
[assembly: ScriptClassFor(typeof(GridConstraint), "GridConstraint")]
[assembly: ScriptClassFor(typeof(ContentSizeFitter), "ContentSizeFitter", Members = new[] { "HorizontalFit=horizontalFit", "VerticalFit=verticalFit", "SetDirty" })]
[assembly: ScriptClassFor(typeof(FitMode), "FitMode")]
[assembly: ScriptClassFor(typeof(LayoutElement), "LayoutElement", Members = new[]
{
    "IgnoreLayout=ignoreLayout", "MinWidth=minWidth", "MinHeight=minHeight", "PreferredWidth=preferredWidth", "PreferredHeight=preferredHeight",
    "FlexibleWidth=flexibleWidth", "FlexibleHeight=flexibleHeight", "LayoutPriority=layoutPriority",
})]
[assembly: ScriptClassFor(typeof(RectMask), "RectMask")]

// Tweens ---------------------------------------------------------------------------------------
[assembly: ScriptClassFor(typeof(Tween), "Tween", Extensions = typeof(TweenScripting), Members = new[]
{
    "readonly IsActive=isActive", "readonly IsPlaying=isPlaying", "readonly IsComplete=isComplete", "readonly IsBackwards=isBackwards",
    "readonly Duration=duration", "readonly Delay=delay", "readonly Elapsed=elapsed", "readonly CompletedLoops=completedLoops", "readonly Loops=loops",
    "SetEase", "SetDelay", "SetLoops", "SetUpdate", "SetKeepAlive", "SetRelative",
    "OnStart", "OnUpdate", "OnStepComplete", "OnComplete", "OnKill", "OnRewind",
    "Play", "Pause", "TogglePause", "PlayForward", "PlayBackwards", "Restart", "Rewind", "Goto", "Complete", "Kill",
})]
[assembly: ScriptClassFor(typeof(Sequence), "Sequence", Members = new[] { "Append", "Join", "Insert", "AppendInterval", "AppendCallback", "InsertCallback" })]
[assembly: ScriptClassFor(typeof(Ease), "Ease")]
[assembly: ScriptClassFor(typeof(TweenLoop), "TweenLoop")]
[assembly: ScriptClassFor(typeof(TweenUpdate), "TweenUpdate")]
[assembly: ScriptClassFor(typeof(PathKind), "PathKind")]
