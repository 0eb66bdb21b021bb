---@meta
-- The script surface of quenmoor, generated from its bindings by tools/LuaAnnotations on every build; do not edit.

---@class LayerSetting
---@field Default string @static, read-only
---@field EffectLayer string @static, read-only
---@field MapLayer string @static, read-only
---@field UI string @static, read-only
---@field UILayer string @static, read-only
LayerSetting = {}
---@param gameObj Quenmoor.Engine.Scene.SceneObject
---@param layerName string
---@overload fun(component: Quenmoor.Engine.Scene.Component, layerName: string)
function LayerSetting.ChangeLayer(gameObj, layerName) end
---@return LayerSetting
function LayerSetting.New() end

---@class GameConst
---@field AppStoreConfig string @static, read-only
---@field AppStoreReview boolean @static, read/write
---@field AssetsDir string @static, read-only
---@field BundleSuffix string @static, read-only
---@field DebugMode boolean @static, read/write
---@field GameName string @static, read-only
---@field LogMode boolean @static, read/write
---@field LuaBundleMode boolean @static, read/write
---@field LuaByteMode boolean @static, read/write
---@field Platform string @static, read/write
---@field UpdateMode boolean @static, read/write
---@field VersionBytes string @static, read-only
---@field VersionCode string @static, read-only
---@field VersionNumber string @static, read-only
---@field WebUrl string @static, read-only
GameConst = {}
---@return GameConst
function GameConst.New() end

---@class LuaListItem : Quenmoor.Engine.Scene.Component
LuaListItem = {}
---@param gameObj Quenmoor.Engine.Scene.SceneObject
---@param luaFunction function
---@param self_ table
---@overload fun(self: LuaListItem, button: Quenmoor.Engine.UI.Button, luaFunction: function, self_: table)
function LuaListItem:AddClick(gameObj, luaFunction, self_) end
---@param slider Quenmoor.Engine.UI.Slider
---@param luaFunction function
---@param self_ table
function LuaListItem:AddSliderChange(slider, luaFunction, self_) end
---@param tog Quenmoor.Engine.UI.Toggle
---@param luaFunction function
---@param self_ table
function LuaListItem:AddToggleClick(tog, luaFunction, self_) end
function LuaListItem:ClearClick() end
---@param gameObj Quenmoor.Engine.Scene.SceneObject
function LuaListItem:RemoveClick(gameObj) end

---@class LuaBehaviour : Framework.Core.View
LuaBehaviour = {}
---@param button Quenmoor.Engine.UI.Button
---@param luaFunction function
---@param self_ table
---@overload fun(self: LuaBehaviour, gameObj: Quenmoor.Engine.Scene.SceneObject, luaFunction: function)
---@overload fun(self: LuaBehaviour, button: Quenmoor.Engine.UI.Button, luaFunction: function)
function LuaBehaviour:AddClick(button, luaFunction, self_) end
---@param button Quenmoor.Engine.UI.Button
---@param luaFunction function
---@param self_ table
---@overload fun(self: LuaBehaviour, button: Quenmoor.Engine.UI.Button, luaFunction: function)
function LuaBehaviour:AddClickWithoutSound(button, luaFunction, self_) end
---@param toggle Quenmoor.Engine.UI.Toggle
---@param luaFunction function
---@param index number
---@param itemData table
function LuaBehaviour:AddItemTogClick(toggle, luaFunction, index, itemData) end
---@param obj Quenmoor.Engine.Scene.SceneObject
---@param luaFunction function
function LuaBehaviour:AddScrollRectChange(obj, luaFunction) end
---@param slider Quenmoor.Engine.UI.Slider
---@param luaFunction function
function LuaBehaviour:AddSliderChange(slider, luaFunction) end
---@param tog Quenmoor.Engine.UI.Toggle
---@param luaFunction function
---@param self_ table
---@overload fun(self: LuaBehaviour, gameObj: Quenmoor.Engine.Scene.SceneObject, luaFunction: function)
---@overload fun(self: LuaBehaviour, tog: Quenmoor.Engine.UI.Toggle, luaFunction: function)
function LuaBehaviour:AddToggleClick(tog, luaFunction, self_) end
function LuaBehaviour:ClearClick() end
---@param gameObj Quenmoor.Engine.Scene.SceneObject
function LuaBehaviour:RemoveClick(gameObj) end

---@class AdsManager : Quenmoor.Engine.Scene.Component
AdsManager = {}
function AdsManager:HideBanner() end
---@param slotId string
function AdsManager:LoadBanner(slotId) end
---@param slotId string
---@param isFullScreen boolean
function AdsManager:LoadRewardVideo(slotId, isFullScreen) end
---@param slotId string
function AdsManager:LoadSplash(slotId) end
function AdsManager:OnAdClose() end
function AdsManager:OnAdShow() end
function AdsManager:OnAdShowFail() end
function AdsManager:OnAdVideoBarClick() end
function AdsManager:OnBannerClick() end
function AdsManager:OnBannerDismiss() end
function AdsManager:OnBannerError() end
function AdsManager:OnBannerShow() end
function AdsManager:OnLoadBannerComplete() end
function AdsManager:OnLoadRewardVideo() end
function AdsManager:OnLoadRewardVideoComplete() end
function AdsManager:OnLoadRewardVideoFail() end
function AdsManager:OnVideoComplete() end
function AdsManager:OnVideoError() end
function AdsManager:OnVideoSkip() end
function AdsManager:OnVideoVerify() end
function AdsManager:OnVideoVerifyFail() end
function AdsManager:OnWaterfallRitFillFail() end
function AdsManager:ShowBanner() end
---@param isFullScreen boolean
function AdsManager:ShowRewardVideo(isFullScreen) end

---@class EventTriggerListener : Quenmoor.Engine.UI.EventTrigger
---@field Distance number @read/write
---@field Ping number @read/write
---@field onClick fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onDistance fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3) @read/write
---@field onDown fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onDrag fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onEndDrag fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onEnter fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onExit fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onLongPress fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3) @read/write
---@field onScroll fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onSelect fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.BaseEventData) @read/write
---@field onUp fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onUpdateSelect fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.BaseEventData) @read/write
EventTriggerListener = {}
---@param go Quenmoor.Engine.Scene.SceneObject
---@overload fun(component: Quenmoor.Engine.Scene.Component): EventTriggerListener
---@return EventTriggerListener
function EventTriggerListener.Get(go) end
---@param fn function
---@param self_ table
---@overload fun(fn: function): fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData)
---@return fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData)
function EventTriggerListener.VoidDelegate(fn, self_) end
---@param fn function
---@param self_ table
---@overload fun(fn: function): fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3)
---@return fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3)
function EventTriggerListener.VoidDelegate1(fn, self_) end
---@param fn function
---@param self_ table
---@overload fun(fn: function): fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.BaseEventData)
---@return fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.BaseEventData)
function EventTriggerListener.VoidDelegate2(fn, self_) end
---@param isStart boolean
function EventTriggerListener:LongPress(isStart) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnEndDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnPointerClick(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnPointerDown(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnPointerEnter(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnPointerExit(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnPointerUp(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function EventTriggerListener:OnScroll(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function EventTriggerListener:OnSelect(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function EventTriggerListener:OnUpdateSelected(eventData) end

---@class InputTriggerListener : Quenmoor.Engine.Scene.Component
---@field Distance number @read/write
---@field Ping number @read/write
---@field onDown fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
---@field onLongPress fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3) @read/write
---@field onUp fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData) @read/write
InputTriggerListener = {}
---@param go Quenmoor.Engine.Scene.SceneObject
---@overload fun(component: Quenmoor.Engine.Scene.Component): InputTriggerListener
---@return InputTriggerListener
function InputTriggerListener.Get(go) end
---@param fn function
---@param self_ table
---@overload fun(fn: function): fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData)
---@return fun(go: Quenmoor.Engine.Scene.SceneObject, eventData: Quenmoor.Engine.UI.PointerEventData)
function InputTriggerListener.VoidDelegate(fn, self_) end
---@param fn function
---@param self_ table
---@overload fun(fn: function): fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3)
---@return fun(go: Quenmoor.Engine.Scene.SceneObject, pos: Vector3)
function InputTriggerListener.VoidDelegate1(fn, self_) end
---@param isStart boolean
function InputTriggerListener:LongPress(isStart) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function InputTriggerListener:OnPointerDown(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function InputTriggerListener:OnPointerUp(eventData) end

---@class CircleGuidance : Quenmoor.Engine.Scene.Component
---@field instance CircleGuidance @static, read/write
---@field center Vector4 @read/write
---@field target Quenmoor.Engine.UI.RectTransform @read/write
CircleGuidance = {}
---@param target Quenmoor.Engine.UI.RectTransform
function CircleGuidance:Init(target) end

---@class RectGuidance : Quenmoor.Engine.Scene.Component
---@field instance RectGuidance @static, read/write
---@field center Vector4 @read/write
---@field target Quenmoor.Engine.UI.RectTransform @read/write
RectGuidance = {}
---@param target Quenmoor.Engine.UI.RectTransform
function RectGuidance:Init(target) end

Quenmoor = Quenmoor or {}
Quenmoor.Engine = Quenmoor.Engine or {}
Quenmoor.Engine.Scene = Quenmoor.Engine.Scene or {}

---@class Quenmoor.Engine.Scene.Component
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
local Quenmoor_Engine_Scene_Component = {}
Quenmoor.Engine.Scene.Component = Quenmoor_Engine_Scene_Component


---@class Quenmoor.Engine.Scene.SceneObject
---@field ActiveInHierarchy boolean @read-only
---@field ActiveSelf boolean @read-only
---@field InstanceId number @read-only
---@field Layer number @read/write
---@field Name string @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Scene_SceneObject = {}
---@param target Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Scene_SceneObject.Destroy(target) end
---@param name string
---@return Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Scene_SceneObject.Find(name) end
---@param tag string
---@return Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Scene_SceneObject.FindWithTag(tag) end
---@param template Quenmoor.Engine.Scene.SceneObject
---@param parent? Quenmoor.Engine.Scene.Node
---@overload fun(template: any, parent?: Quenmoor.Engine.Scene.Node): Quenmoor.Engine.Scene.SceneObject
---@return Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Scene_SceneObject.Instantiate(template, parent) end
---@param name string
---@param parent Quenmoor.Engine.Scene.Node
---@overload fun(name?: string): Quenmoor.Engine.Scene.SceneObject
---@return Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Scene_SceneObject.New(name, parent) end
---@param type any
---@return Quenmoor.Engine.Scene.Component
function Quenmoor_Engine_Scene_SceneObject:AddComponent(type) end
---@param type any
---@overload fun(self: Quenmoor.Engine.Scene.SceneObject, typeName: string): Quenmoor.Engine.Scene.Component
---@return Quenmoor.Engine.Scene.Component
function Quenmoor_Engine_Scene_SceneObject:GetComponent(type) end
---@param value boolean
function Quenmoor_Engine_Scene_SceneObject:SetActive(value) end
Quenmoor.Engine.Scene.SceneObject = Quenmoor_Engine_Scene_SceneObject


---@class Quenmoor.Engine.Scene.Node
---@field ChildCount number @read-only
---@field LocalEulerAngles Vector3 @read/write
---@field LocalPosition Vector3 @read/write
---@field LocalRotation Quaternion @read/write
---@field LocalScale Vector3 @read/write
---@field LossyScale Vector3 @read-only
---@field Parent Quenmoor.Engine.Scene.Node @read-only
---@field Position Vector3 @read/write
---@field Rotation Quaternion @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
local Quenmoor_Engine_Scene_Node = {}
---@param path string
---@return Quenmoor.Engine.Scene.Node
function Quenmoor_Engine_Scene_Node:Find(path) end
---@param index number
---@return Quenmoor.Engine.Scene.Node
function Quenmoor_Engine_Scene_Node:GetChild(index) end
---@return number
function Quenmoor_Engine_Scene_Node:GetSiblingIndex() end
---@param world Vector3
---@return Vector3
function Quenmoor_Engine_Scene_Node:InverseTransformPoint(world) end
function Quenmoor_Engine_Scene_Node:SetAsLastSibling() end
---@param parent Quenmoor.Engine.Scene.Node
---@param keepWorldPlacement? boolean
function Quenmoor_Engine_Scene_Node:SetParent(parent, keepWorldPlacement) end
---@param index number
function Quenmoor_Engine_Scene_Node:SetSiblingIndex(index) end
---@param local_ Vector3
---@return Vector3
function Quenmoor_Engine_Scene_Node:TransformPoint(local_) end
Quenmoor.Engine.Scene.Node = Quenmoor_Engine_Scene_Node

Quenmoor.Engine.UI = Quenmoor.Engine.UI or {}

---@class Quenmoor.Engine.UI.RectTransform : Quenmoor.Engine.Scene.Component
---@field AnchorMax Vector2 @read/write
---@field AnchorMin Vector2 @read/write
---@field AnchoredPosition Vector2 @read/write
---@field OffsetMax Vector2 @read/write
---@field OffsetMin Vector2 @read/write
---@field Pivot Vector2 @read/write
---@field SizeDelta Vector2 @read/write
local Quenmoor_Engine_UI_RectTransform = {}
---@param horizontal boolean
---@param size number
function Quenmoor_Engine_UI_RectTransform:SetSizeWithCurrentAnchors(horizontal, size) end
Quenmoor.Engine.UI.RectTransform = Quenmoor_Engine_UI_RectTransform


---@class Quenmoor.Engine.UI.Text : Quenmoor.Engine.UI.Graphic
---@field Color any @read/write
---@field Content string @read/write
local Quenmoor_Engine_UI_Text = {}
Quenmoor.Engine.UI.Text = Quenmoor_Engine_UI_Text


---@class Quenmoor.Engine.UI.PointerEventData : Quenmoor.Engine.UI.BaseEventData
---@field ClickCount number @read-only
---@field Delta Vector2 @read-only
---@field Position Vector2 @read-only
---@field PressPosition Vector2 @read-only
local Quenmoor_Engine_UI_PointerEventData = {}
Quenmoor.Engine.UI.PointerEventData = Quenmoor_Engine_UI_PointerEventData


---@class Quenmoor.Engine.UI.Image : Quenmoor.Engine.UI.Graphic
---@field FillAmount number @read/write
local Quenmoor_Engine_UI_Image = {}
Quenmoor.Engine.UI.Image = Quenmoor_Engine_UI_Image


---@class Quenmoor.Engine.UI.Button : Quenmoor.Engine.UI.Selectable
---@field Interactable boolean @read/write
local Quenmoor_Engine_UI_Button = {}
Quenmoor.Engine.UI.Button = Quenmoor_Engine_UI_Button


---@class Quenmoor.Engine.UI.Toggle : Quenmoor.Engine.UI.Selectable
---@field Interactable boolean @read/write
---@field IsOn boolean @read/write
local Quenmoor_Engine_UI_Toggle = {}
Quenmoor.Engine.UI.Toggle = Quenmoor_Engine_UI_Toggle


---@class Quenmoor.Engine.UI.Slider : Quenmoor.Engine.UI.Selectable
---@field Interactable boolean @read/write
---@field MaxValue number @read/write
---@field MinValue number @read/write
---@field Value number @read/write
local Quenmoor_Engine_UI_Slider = {}
Quenmoor.Engine.UI.Slider = Quenmoor_Engine_UI_Slider


---@class Quenmoor.Engine.UI.ScrollRect : Quenmoor.Engine.Scene.Component
---@field Content Quenmoor.Engine.UI.RectTransform @read-only
---@field NormalizedPosition Vector2 @read/write
local Quenmoor_Engine_UI_ScrollRect = {}
Quenmoor.Engine.UI.ScrollRect = Quenmoor_Engine_UI_ScrollRect


---@class Quenmoor.Engine.Scene.Camera : Quenmoor.Engine.Scene.Component
---@field AllEnabled any @static, read-only
---@field Main Quenmoor.Engine.Scene.Camera @static, read-only
---@field MainCameraTag string @static, read-only
---@field AllowMSAA boolean @read/write
---@field Aspect number @read-only
---@field BackgroundColor any @read/write
---@field ClearFlags number @read/write
---@field CullingMask number @read/write
---@field Depth number @read/write
---@field Enabled boolean @read/write
---@field FarClipPlane number @read/write
---@field FieldOfView number @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field NearClipPlane number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field Orthographic boolean @read/write
---@field OrthographicSize number @read/write
---@field PixelHeight number @read-only
---@field PixelWidth number @read-only
---@field ProjectionMatrix any @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field TargetTexture Quenmoor.Engine.Rendering.RenderTexture @read/write
---@field ViewMatrix any @read-only
local Quenmoor_Engine_Scene_Camera = {}
---@return Quenmoor.Engine.Scene.Camera
function Quenmoor_Engine_Scene_Camera.New() end
function Quenmoor_Engine_Scene_Camera:Render() end
---@param screen Vector2
---@return any
function Quenmoor_Engine_Scene_Camera:ScreenPointToRay(screen) end
---@param screen Vector3
---@return Vector3
function Quenmoor_Engine_Scene_Camera:ScreenToWorldPoint(screen) end
---@param routine any
---@return any
function Quenmoor_Engine_Scene_Camera:StartTask(routine) end
function Quenmoor_Engine_Scene_Camera:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Scene_Camera:StopTask(handle) end
---@return string
function Quenmoor_Engine_Scene_Camera:ToString() end
---@param world Vector3
---@return Vector3
function Quenmoor_Engine_Scene_Camera:WorldToScreenPoint(world) end
Quenmoor.Engine.Scene.Camera = Quenmoor_Engine_Scene_Camera


---@class Quenmoor.Engine.Scene.CameraClearFlags
---@field Depth number @static, read-only
---@field Nothing number @static, read-only
---@field Skybox number @static, read-only
---@field SolidColor number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_Scene_CameraClearFlags = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_Scene_CameraClearFlags.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_Scene_CameraClearFlags.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_Scene_CameraClearFlags.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Scene_CameraClearFlags.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Scene_CameraClearFlags.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Scene_CameraClearFlags.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_Scene_CameraClearFlags.IsDefined(enumType, value) end
function Quenmoor_Engine_Scene_CameraClearFlags.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_Scene_CameraClearFlags.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_Scene_CameraClearFlags.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_Scene_CameraClearFlags:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_Scene_CameraClearFlags:Equals(obj) end
---@return number
function Quenmoor_Engine_Scene_CameraClearFlags:GetHashCode() end
---@return number
function Quenmoor_Engine_Scene_CameraClearFlags:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_Scene_CameraClearFlags:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.Scene.CameraClearFlags, format: string): string
---@overload fun(self: Quenmoor.Engine.Scene.CameraClearFlags, provider: any): string
---@overload fun(self: Quenmoor.Engine.Scene.CameraClearFlags): string
---@return string
function Quenmoor_Engine_Scene_CameraClearFlags:ToString(format, provider) end
Quenmoor.Engine.Scene.CameraClearFlags = Quenmoor_Engine_Scene_CameraClearFlags

Quenmoor.Engine.Rendering = Quenmoor.Engine.Rendering or {}

---@class Quenmoor.Engine.Rendering.Light : Quenmoor.Engine.Scene.Component
---@field Ambient any @static, read/write
---@field Color any @read/write
---@field Direction Vector3 @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field Intensity number @read/write
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field Type number @read/write
local Quenmoor_Engine_Rendering_Light = {}
---@return Quenmoor.Engine.Rendering.Light
function Quenmoor_Engine_Rendering_Light.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Rendering_Light:StartTask(routine) end
function Quenmoor_Engine_Rendering_Light:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Rendering_Light:StopTask(handle) end
---@return string
function Quenmoor_Engine_Rendering_Light:ToString() end
Quenmoor.Engine.Rendering.Light = Quenmoor_Engine_Rendering_Light


---@class Quenmoor.Engine.Rendering.Renderer : Quenmoor.Engine.Scene.Component
---@field Bounds any @read-only
---@field DrawnMesh any @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Material Quenmoor.Engine.Assets.Material @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Rendering_Renderer = {}
---@param node Quenmoor.Engine.Scene.Node
---@return any
function Quenmoor_Engine_Rendering_Renderer.WorldMatrix(node) end
---@param routine any
---@return any
function Quenmoor_Engine_Rendering_Renderer:StartTask(routine) end
function Quenmoor_Engine_Rendering_Renderer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Rendering_Renderer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Rendering_Renderer:ToString() end
Quenmoor.Engine.Rendering.Renderer = Quenmoor_Engine_Rendering_Renderer


---@class Quenmoor.Engine.Rendering.MeshRenderer : Quenmoor.Engine.Rendering.Renderer
---@field Bounds any @read-only
---@field DrawnMesh any @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Material Quenmoor.Engine.Assets.Material @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Rendering_MeshRenderer = {}
---@return Quenmoor.Engine.Rendering.MeshRenderer
function Quenmoor_Engine_Rendering_MeshRenderer.New() end
---@param node Quenmoor.Engine.Scene.Node
---@return any
function Quenmoor_Engine_Rendering_MeshRenderer.WorldMatrix(node) end
---@param routine any
---@return any
function Quenmoor_Engine_Rendering_MeshRenderer:StartTask(routine) end
function Quenmoor_Engine_Rendering_MeshRenderer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Rendering_MeshRenderer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Rendering_MeshRenderer:ToString() end
Quenmoor.Engine.Rendering.MeshRenderer = Quenmoor_Engine_Rendering_MeshRenderer


---@class Quenmoor.Engine.Rendering.MeshFilter : Quenmoor.Engine.Scene.Component
---@field InstanceId number @read-only
---@field IsAlive boolean @read-only
---@field Mesh any @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Rendering_MeshFilter = {}
---@return Quenmoor.Engine.Rendering.MeshFilter
function Quenmoor_Engine_Rendering_MeshFilter.New() end
---@return string
function Quenmoor_Engine_Rendering_MeshFilter:ToString() end
Quenmoor.Engine.Rendering.MeshFilter = Quenmoor_Engine_Rendering_MeshFilter


---@class Quenmoor.Engine.Rendering.SkinnedMeshRenderer : Quenmoor.Engine.Rendering.Renderer
---@field BindPoses any[] @read/write
---@field Bones Quenmoor.Engine.Scene.Node[] @read/write
---@field Bounds any @read-only
---@field DrawnMesh any @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Material Quenmoor.Engine.Assets.Material @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field SharedMesh any @read/write
---@field SkinMatrices any[] @read-only
---@field Tag string @read/write
---@field Weights Quenmoor.Engine.Rendering.SkinWeights[] @read/write
local Quenmoor_Engine_Rendering_SkinnedMeshRenderer = {}
---@return Quenmoor.Engine.Rendering.SkinnedMeshRenderer
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer.New() end
---@param node Quenmoor.Engine.Scene.Node
---@return any
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer.WorldMatrix(node) end
---@param routine any
---@return any
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer:StartTask(routine) end
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Rendering_SkinnedMeshRenderer:ToString() end
Quenmoor.Engine.Rendering.SkinnedMeshRenderer = Quenmoor_Engine_Rendering_SkinnedMeshRenderer


---@class Quenmoor.Engine.Rendering.Texture
---@field Height number @read-only
---@field Name string @read-only
---@field Pixels string @read-only
---@field Width number @read-only
---@field WrapMode number @read/write
local Quenmoor_Engine_Rendering_Texture = {}
---@param name string
---@param bytes string
---@return Quenmoor.Engine.Rendering.Texture
function Quenmoor_Engine_Rendering_Texture.FromImage(name, bytes) end
---@param name string
---@param png string
---@return Quenmoor.Engine.Rendering.Texture
function Quenmoor_Engine_Rendering_Texture.FromPng(name, png) end
---@param name string
---@param width number
---@param height number
---@param rgba string
---@return Quenmoor.Engine.Rendering.Texture
function Quenmoor_Engine_Rendering_Texture.New(name, width, height, rgba) end
function Quenmoor_Engine_Rendering_Texture:Apply() end
---@param backend any
---@return any
function Quenmoor_Engine_Rendering_Texture:GetHandle(backend) end
function Quenmoor_Engine_Rendering_Texture:Release() end
---@return string
function Quenmoor_Engine_Rendering_Texture:ToString() end
Quenmoor.Engine.Rendering.Texture = Quenmoor_Engine_Rendering_Texture

Quenmoor.Engine.Assets = Quenmoor.Engine.Assets or {}

---@class Quenmoor.Engine.Assets.Material
---@field DefaultUI Quenmoor.Engine.Assets.Material @static, read-only
---@field Colors any @read-only
---@field Floats any @read-only
---@field LoadedTextures any @read-only
---@field Name string @read/write
---@field Revision number @read-only
---@field Shader string @read/write
---@field TextureScales any @read-only
---@field Textures any @read-only
---@field Vectors any @read-only
local Quenmoor_Engine_Assets_Material = {}
---@param name string
---@param shader string
---@return Quenmoor.Engine.Assets.Material
function Quenmoor_Engine_Assets_Material.New(name, shader) end
---@return Quenmoor.Engine.Assets.Material
function Quenmoor_Engine_Assets_Material:Clone() end
---@param property string
---@return any
function Quenmoor_Engine_Assets_Material:GetColor(property) end
---@param property string
---@return number
function Quenmoor_Engine_Assets_Material:GetFloat(property) end
---@param property string
---@return Quenmoor.Engine.Rendering.Texture
function Quenmoor_Engine_Assets_Material:GetTexture(property) end
---@param property string
---@return Vector2
function Quenmoor_Engine_Assets_Material:GetTextureScale(property) end
---@param property string
---@return Vector4
function Quenmoor_Engine_Assets_Material:GetVector(property) end
---@param property string
---@return boolean
function Quenmoor_Engine_Assets_Material:HasProperty(property) end
---@param property string
---@param value any
function Quenmoor_Engine_Assets_Material:SetColor(property, value) end
---@param property string
---@param value number
function Quenmoor_Engine_Assets_Material:SetFloat(property, value) end
---@param property string
---@param texture Quenmoor.Engine.Rendering.Texture
function Quenmoor_Engine_Assets_Material:SetTexture(property, texture) end
---@param property string
---@param scale Vector2
function Quenmoor_Engine_Assets_Material:SetTextureScale(property, scale) end
---@param property string
---@param value Vector4
function Quenmoor_Engine_Assets_Material:SetVector(property, value) end
---@return string
function Quenmoor_Engine_Assets_Material:ToString() end
Quenmoor.Engine.Assets.Material = Quenmoor_Engine_Assets_Material


---@class Quenmoor.Engine.Scene.Layers
---@field Default number @static, read-only
---@field UI number @static, read-only
local Quenmoor_Engine_Scene_Layers = {}
---@param layer number
---@return string
function Quenmoor_Engine_Scene_Layers.LayerToName(layer) end
---@param name string
---@return number
function Quenmoor_Engine_Scene_Layers.NameToLayer(name) end
---@return string
function Quenmoor_Engine_Scene_Layers:ToString() end
Quenmoor.Engine.Scene.Layers = Quenmoor_Engine_Scene_Layers


---@class Quenmoor.Engine.UI.Canvas : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field EventCamera Quenmoor.Engine.Scene.Camera @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsRootCanvas boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field OverrideSorting boolean @read/write
---@field PlaneDistance number @read/write
---@field RectTransform Quenmoor.Engine.UI.RectTransform @read-only
---@field RenderMode number @read/write
---@field ScaleFactor number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field SortingOrder number @read/write
---@field Tag string @read/write
---@field WorldCamera Quenmoor.Engine.Scene.Camera @read/write
local Quenmoor_Engine_UI_Canvas = {}
---@return Quenmoor.Engine.UI.Canvas
function Quenmoor_Engine_UI_Canvas.New() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_Canvas:StartTask(routine) end
function Quenmoor_Engine_UI_Canvas:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_Canvas:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_Canvas:ToString() end
Quenmoor.Engine.UI.Canvas = Quenmoor_Engine_UI_Canvas


---@class Quenmoor.Engine.UI.CanvasScaler : Quenmoor.Engine.Scene.Component
---@field InstanceId number @read-only
---@field IsAlive boolean @read-only
---@field MatchWidthOrHeight number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ReferenceResolution Vector2 @read/write
---@field ScaleFactor number @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field UiScaleMode number @read/write
local Quenmoor_Engine_UI_CanvasScaler = {}
---@return Quenmoor.Engine.UI.CanvasScaler
function Quenmoor_Engine_UI_CanvasScaler.New() end
---@param screenWidth number
---@param screenHeight number
---@return number
function Quenmoor_Engine_UI_CanvasScaler:ComputeScale(screenWidth, screenHeight) end
---@return string
function Quenmoor_Engine_UI_CanvasScaler:ToString() end
Quenmoor.Engine.UI.CanvasScaler = Quenmoor_Engine_UI_CanvasScaler


---@class Quenmoor.Engine.UI.Graphic : Quenmoor.Engine.Scene.Component
---@field Canvas Quenmoor.Engine.UI.Canvas @read-only
---@field Color any @read/write
---@field DefaultMaterial Quenmoor.Engine.Assets.Material @read-only
---@field Enabled boolean @read/write
---@field HasCustomMaterial boolean @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Material Quenmoor.Engine.Assets.Material @read/write
---@field Mesh any @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field RaycastTarget boolean @read/write
---@field RectTransform Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field StateTint any @read/write
---@field Tag string @read/write
local Quenmoor_Engine_UI_Graphic = {}
---@param screenPoint Vector2
---@param eventCamera Quenmoor.Engine.Scene.Camera
---@return boolean
function Quenmoor_Engine_UI_Graphic:Raycast(screenPoint, eventCamera) end
function Quenmoor_Engine_UI_Graphic:SetNativeSize() end
function Quenmoor_Engine_UI_Graphic:SetVerticesDirty() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_Graphic:StartTask(routine) end
function Quenmoor_Engine_UI_Graphic:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_Graphic:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_Graphic:ToString() end
Quenmoor.Engine.UI.Graphic = Quenmoor_Engine_UI_Graphic


---@class Quenmoor.Engine.UI.RawImage : Quenmoor.Engine.UI.Graphic
---@field Canvas Quenmoor.Engine.UI.Canvas @read-only
---@field Color any @read/write
---@field DefaultMaterial Quenmoor.Engine.Assets.Material @read-only
---@field Enabled boolean @read/write
---@field HasCustomMaterial boolean @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Material Quenmoor.Engine.Assets.Material @read/write
---@field Mesh any @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field RaycastTarget boolean @read/write
---@field RectTransform Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field StateTint any @read/write
---@field Tag string @read/write
---@field Texture any @read/write
---@field UvRect Vector4 @read/write
local Quenmoor_Engine_UI_RawImage = {}
---@return Quenmoor.Engine.UI.RawImage
function Quenmoor_Engine_UI_RawImage.New() end
---@param screenPoint Vector2
---@param eventCamera Quenmoor.Engine.Scene.Camera
---@return boolean
function Quenmoor_Engine_UI_RawImage:Raycast(screenPoint, eventCamera) end
function Quenmoor_Engine_UI_RawImage:SetNativeSize() end
function Quenmoor_Engine_UI_RawImage:SetVerticesDirty() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_RawImage:StartTask(routine) end
function Quenmoor_Engine_UI_RawImage:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_RawImage:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_RawImage:ToString() end
Quenmoor.Engine.UI.RawImage = Quenmoor_Engine_UI_RawImage


---@class Quenmoor.Engine.UI.Selectable : Quenmoor.Engine.Scene.Component
---@field DisabledColor any @read/write
---@field Enabled boolean @read/write
---@field HighlightedColor any @read/write
---@field InstanceId number @read-only
---@field Interactable boolean @read/write
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsPressed boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field NormalColor any @read/write
---@field PressedColor any @read/write
---@field RectTransform Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field TargetGraphic Quenmoor.Engine.UI.Graphic @read/write
local Quenmoor_Engine_UI_Selectable = {}
---@return boolean
function Quenmoor_Engine_UI_Selectable:IsInteractable() end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_Selectable:OnDeselect(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_Selectable:OnPointerDown(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_Selectable:OnPointerEnter(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_Selectable:OnPointerExit(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_Selectable:OnPointerUp(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_Selectable:OnSelect(eventData) end
---@param routine any
---@return any
function Quenmoor_Engine_UI_Selectable:StartTask(routine) end
function Quenmoor_Engine_UI_Selectable:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_Selectable:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_Selectable:ToString() end
Quenmoor.Engine.UI.Selectable = Quenmoor_Engine_UI_Selectable


---@class Quenmoor.Engine.UI.ToggleGroup : Quenmoor.Engine.Scene.Component
---@field AllowSwitchOff boolean @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field Toggles any @read-only
local Quenmoor_Engine_UI_ToggleGroup = {}
---@return Quenmoor.Engine.UI.ToggleGroup
function Quenmoor_Engine_UI_ToggleGroup.New() end
---@return boolean
function Quenmoor_Engine_UI_ToggleGroup:AnyTogglesOn() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ToggleGroup:StartTask(routine) end
function Quenmoor_Engine_UI_ToggleGroup:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ToggleGroup:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ToggleGroup:ToString() end
Quenmoor.Engine.UI.ToggleGroup = Quenmoor_Engine_UI_ToggleGroup


---@class Quenmoor.Engine.UI.RectMask : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field RectTransform Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_UI_RectMask = {}
---@return Quenmoor.Engine.UI.RectMask
function Quenmoor_Engine_UI_RectMask.New() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_RectMask:StartTask(routine) end
function Quenmoor_Engine_UI_RectMask:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_RectMask:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_RectMask:ToString() end
Quenmoor.Engine.UI.RectMask = Quenmoor_Engine_UI_RectMask


---@class Quenmoor.Engine.UI.RectTransformUtility
local Quenmoor_Engine_UI_RectTransformUtility = {}
---@param inputPosition Vector2
---@return Vector2
function Quenmoor_Engine_UI_RectTransformUtility.FromInput(inputPosition) end
---@param rect Quenmoor.Engine.UI.RectTransform
---@param screenPoint Vector2
---@param camera? Quenmoor.Engine.Scene.Camera
---@return boolean
function Quenmoor_Engine_UI_RectTransformUtility.RectangleContainsScreenPoint(rect, screenPoint, camera) end
---@param screenPoint Vector2
---@return Vector2
function Quenmoor_Engine_UI_RectTransformUtility.ToWindow(screenPoint) end
---@param camera Quenmoor.Engine.Scene.Camera
---@param world Vector3
---@return Vector2
function Quenmoor_Engine_UI_RectTransformUtility.WorldToScreenPoint(camera, world) end
---@return string
function Quenmoor_Engine_UI_RectTransformUtility:ToString() end
Quenmoor.Engine.UI.RectTransformUtility = Quenmoor_Engine_UI_RectTransformUtility


---@class Quenmoor.Engine.UI.EventSystem
---@field Current Quenmoor.Engine.UI.EventSystem @static, read-only
---@field CurrentSelectedGameObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field DragThreshold number @read/write
---@field Enabled boolean @read/write
---@field Pointer Quenmoor.Engine.UI.PointerEventData @read-only
local Quenmoor_Engine_UI_EventSystem = {}
---@return Quenmoor.Engine.UI.EventSystem
function Quenmoor_Engine_UI_EventSystem.New() end
---@return boolean
function Quenmoor_Engine_UI_EventSystem:IsPointerOverGameObject() end
---@param selected Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_UI_EventSystem:SetSelectedGameObject(selected) end
---@return string
function Quenmoor_Engine_UI_EventSystem:ToString() end
Quenmoor.Engine.UI.EventSystem = Quenmoor_Engine_UI_EventSystem


---@class Quenmoor.Engine.UI.BaseEventData
---@field SelectedObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Used boolean @read-only
local Quenmoor_Engine_UI_BaseEventData = {}
---@return Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_BaseEventData.New() end
---@return string
function Quenmoor_Engine_UI_BaseEventData:ToString() end
function Quenmoor_Engine_UI_BaseEventData:Use() end
Quenmoor.Engine.UI.BaseEventData = Quenmoor_Engine_UI_BaseEventData


---@class Quenmoor.Engine.UI.EventTrigger : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field Triggers any @read/write
local Quenmoor_Engine_UI_EventTrigger = {}
---@return Quenmoor.Engine.UI.EventTrigger
function Quenmoor_Engine_UI_EventTrigger.New() end
---@param kind number
---@return any
function Quenmoor_Engine_UI_EventTrigger:GetEntry(kind) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnBeginDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnCancel(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnDeselect(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnDrop(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnEndDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnInitializePotentialDrag(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnMove(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnPointerClick(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnPointerDown(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnPointerEnter(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnPointerExit(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnPointerUp(eventData) end
---@param eventData Quenmoor.Engine.UI.PointerEventData
function Quenmoor_Engine_UI_EventTrigger:OnScroll(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnSelect(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnSubmit(eventData) end
---@param eventData Quenmoor.Engine.UI.BaseEventData
function Quenmoor_Engine_UI_EventTrigger:OnUpdateSelected(eventData) end
---@param routine any
---@return any
function Quenmoor_Engine_UI_EventTrigger:StartTask(routine) end
function Quenmoor_Engine_UI_EventTrigger:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_EventTrigger:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_EventTrigger:ToString() end
Quenmoor.Engine.UI.EventTrigger = Quenmoor_Engine_UI_EventTrigger


---@class Quenmoor.Engine.UI.EventTriggerType
---@field BeginDrag number @static, read-only
---@field Cancel number @static, read-only
---@field Deselect number @static, read-only
---@field Drag number @static, read-only
---@field Drop number @static, read-only
---@field EndDrag number @static, read-only
---@field InitializePotentialDrag number @static, read-only
---@field Move number @static, read-only
---@field PointerClick number @static, read-only
---@field PointerDown number @static, read-only
---@field PointerEnter number @static, read-only
---@field PointerExit number @static, read-only
---@field PointerUp number @static, read-only
---@field Scroll number @static, read-only
---@field Select number @static, read-only
---@field Submit number @static, read-only
---@field UpdateSelected number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_UI_EventTriggerType = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_UI_EventTriggerType.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_UI_EventTriggerType.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_UI_EventTriggerType.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_EventTriggerType.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_EventTriggerType.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_EventTriggerType.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_UI_EventTriggerType.IsDefined(enumType, value) end
function Quenmoor_Engine_UI_EventTriggerType.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_UI_EventTriggerType.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_UI_EventTriggerType.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_UI_EventTriggerType:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_UI_EventTriggerType:Equals(obj) end
---@return number
function Quenmoor_Engine_UI_EventTriggerType:GetHashCode() end
---@return number
function Quenmoor_Engine_UI_EventTriggerType:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_UI_EventTriggerType:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.UI.EventTriggerType, format: string): string
---@overload fun(self: Quenmoor.Engine.UI.EventTriggerType, provider: any): string
---@overload fun(self: Quenmoor.Engine.UI.EventTriggerType): string
---@return string
function Quenmoor_Engine_UI_EventTriggerType:ToString(format, provider) end
Quenmoor.Engine.UI.EventTriggerType = Quenmoor_Engine_UI_EventTriggerType


---@class Quenmoor.Engine.UI.SpriteAtlasManager
local Quenmoor_Engine_UI_SpriteAtlasManager = {}
---@param tag string
---@return Quenmoor.Engine.Assets.SpriteAtlas
function Quenmoor_Engine_UI_SpriteAtlasManager.Get(tag) end
---@param tag string
---@param atlas Quenmoor.Engine.Assets.SpriteAtlas
function Quenmoor_Engine_UI_SpriteAtlasManager.Register(tag, atlas) end
---@param tag string
---@param onReady fun(obj: Quenmoor.Engine.Assets.SpriteAtlas)
function Quenmoor_Engine_UI_SpriteAtlasManager.Request(tag, onReady) end
function Quenmoor_Engine_UI_SpriteAtlasManager.RetryWaiting() end
---@return string
function Quenmoor_Engine_UI_SpriteAtlasManager:ToString() end
Quenmoor.Engine.UI.SpriteAtlasManager = Quenmoor_Engine_UI_SpriteAtlasManager


---@class Quenmoor.Engine.Input
---@field ActiveTouchCount number @static, read-only
---@field InputString string @static, read-only
---@field MultiTouchEnabled boolean @static, read/write
---@field PointerDown boolean @static, read-only
---@field PointerHeld boolean @static, read-only
---@field PointerPosition Vector2 @static, read-only
---@field PointerUp boolean @static, read-only
---@field ScrollDelta number @static, read-only
---@field TouchCount number @static, read-only
---@field TouchSupported boolean @static, read-only
local Quenmoor_Engine_Input = {}
---@param key number
---@return boolean
function Quenmoor_Engine_Input.GetKey(key) end
---@param key number
---@return boolean
function Quenmoor_Engine_Input.GetKeyDown(key) end
---@param key number
---@return boolean
function Quenmoor_Engine_Input.GetKeyTyped(key) end
---@param key number
---@return boolean
function Quenmoor_Engine_Input.GetKeyUp(key) end
---@param index number
---@return Quenmoor.Engine.Touch
function Quenmoor_Engine_Input.GetTouch(index) end
---@return string
function Quenmoor_Engine_Input:ToString() end
Quenmoor.Engine.Input = Quenmoor_Engine_Input


---@class Quenmoor.Engine.Key
---@field BackQuote number @static, read-only
---@field Backspace number @static, read-only
---@field Delete number @static, read-only
---@field Down number @static, read-only
---@field End number @static, read-only
---@field Escape number @static, read-only
---@field F1 number @static, read-only
---@field Home number @static, read-only
---@field KeypadEnter number @static, read-only
---@field Left number @static, read-only
---@field Return number @static, read-only
---@field Right number @static, read-only
---@field Shift number @static, read-only
---@field Space number @static, read-only
---@field Tab number @static, read-only
---@field Up number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_Key = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_Key.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_Key.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_Key.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Key.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Key.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Key.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_Key.IsDefined(enumType, value) end
function Quenmoor_Engine_Key.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_Key.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_Key.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_Key:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_Key:Equals(obj) end
---@return number
function Quenmoor_Engine_Key:GetHashCode() end
---@return number
function Quenmoor_Engine_Key:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_Key:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.Key, format: string): string
---@overload fun(self: Quenmoor.Engine.Key, provider: any): string
---@overload fun(self: Quenmoor.Engine.Key): string
---@return string
function Quenmoor_Engine_Key:ToString(format, provider) end
Quenmoor.Engine.Key = Quenmoor_Engine_Key


---@class Quenmoor.Engine.Touch
---@field FingerId number @read/write
---@field Phase number @read/write
---@field Position Vector2 @read/write
local Quenmoor_Engine_Touch = {}
---@param FingerId number
---@param Position Vector2
---@param Phase number
---@return Quenmoor.Engine.Touch
function Quenmoor_Engine_Touch.New(FingerId, Position, Phase) end
---@return string
function Quenmoor_Engine_Touch:ToString() end
Quenmoor.Engine.Touch = Quenmoor_Engine_Touch


---@class Quenmoor.Engine.TouchPhase
---@field Began number @static, read-only
---@field Ended number @static, read-only
---@field Moved number @static, read-only
---@field Stationary number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_TouchPhase = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_TouchPhase.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_TouchPhase.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_TouchPhase.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_TouchPhase.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_TouchPhase.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_TouchPhase.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_TouchPhase.IsDefined(enumType, value) end
function Quenmoor_Engine_TouchPhase.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_TouchPhase.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_TouchPhase.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_TouchPhase:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_TouchPhase:Equals(obj) end
---@return number
function Quenmoor_Engine_TouchPhase:GetHashCode() end
---@return number
function Quenmoor_Engine_TouchPhase:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_TouchPhase:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.TouchPhase, format: string): string
---@overload fun(self: Quenmoor.Engine.TouchPhase, provider: any): string
---@overload fun(self: Quenmoor.Engine.TouchPhase): string
---@return string
function Quenmoor_Engine_TouchPhase:ToString(format, provider) end
Quenmoor.Engine.TouchPhase = Quenmoor_Engine_TouchPhase


---@class Quenmoor.Engine.EngineTime
---@field DefaultFixedDeltaTime number @static, read-only
---@field DeltaTime number @static, read-only
---@field FixedDeltaTime number @static, read/write
---@field FrameCount number @static, read-only
---@field MaximumDeltaTime number @static, read/write
---@field RealtimeSinceStartup number @static, read-only
---@field Time number @static, read-only
---@field TimeScale number @static, read/write
---@field UnscaledDeltaTime number @static, read-only
---@field UnscaledTime number @static, read-only
local Quenmoor_Engine_EngineTime = {}
---@return string
function Quenmoor_Engine_EngineTime:ToString() end
Quenmoor.Engine.EngineTime = Quenmoor_Engine_EngineTime


---@class Quenmoor.Engine.Display
---@field AutorotateToLandscapeLeft boolean @static, read/write
---@field AutorotateToLandscapeRight boolean @static, read/write
---@field AutorotateToPortrait boolean @static, read/write
---@field AutorotateToPortraitUpsideDown boolean @static, read/write
---@field DefaultHeight number @static, read-only
---@field DefaultWidth number @static, read-only
---@field Dpi number @static, read-only
---@field FullScreen boolean @static, read-only
---@field Height number @static, read-only
---@field Orientation number @static, read/write
---@field SleepTimeout number @static, read/write
---@field Width number @static, read-only
local Quenmoor_Engine_Display = {}
---@param width number
---@param height number
---@param fullScreen boolean
function Quenmoor_Engine_Display.SetResolution(width, height, fullScreen) end
---@return string
function Quenmoor_Engine_Display:ToString() end
Quenmoor.Engine.Display = Quenmoor_Engine_Display


---@class Quenmoor.Engine.ScreenOrientation
---@field AutoRotation number @static, read-only
---@field LandscapeLeft number @static, read-only
---@field LandscapeRight number @static, read-only
---@field Portrait number @static, read-only
---@field PortraitUpsideDown number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_ScreenOrientation = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_ScreenOrientation.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_ScreenOrientation.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_ScreenOrientation.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_ScreenOrientation.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_ScreenOrientation.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_ScreenOrientation.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_ScreenOrientation.IsDefined(enumType, value) end
function Quenmoor_Engine_ScreenOrientation.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_ScreenOrientation.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_ScreenOrientation.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_ScreenOrientation:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_ScreenOrientation:Equals(obj) end
---@return number
function Quenmoor_Engine_ScreenOrientation:GetHashCode() end
---@return number
function Quenmoor_Engine_ScreenOrientation:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_ScreenOrientation:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.ScreenOrientation, format: string): string
---@overload fun(self: Quenmoor.Engine.ScreenOrientation, provider: any): string
---@overload fun(self: Quenmoor.Engine.ScreenOrientation): string
---@return string
function Quenmoor_Engine_ScreenOrientation:ToString(format, provider) end
Quenmoor.Engine.ScreenOrientation = Quenmoor_Engine_ScreenOrientation


---@class Quenmoor.Engine.SleepTimeout
---@field NeverSleep number @static, read-only
---@field SystemSetting number @static, read-only
local Quenmoor_Engine_SleepTimeout = {}
---@return string
function Quenmoor_Engine_SleepTimeout:ToString() end
Quenmoor.Engine.SleepTimeout = Quenmoor_Engine_SleepTimeout


---@class Quenmoor.Engine.AppSettings
---@field IsFocused boolean @static, read-only
---@field IsPaused boolean @static, read-only
---@field QuitRequested boolean @static, read-only
---@field RunInBackground boolean @static, read/write
---@field TargetFrameRate number @static, read/write
local Quenmoor_Engine_AppSettings = {}
function Quenmoor_Engine_AppSettings.Quit() end
---@return string
function Quenmoor_Engine_AppSettings:ToString() end
Quenmoor.Engine.AppSettings = Quenmoor_Engine_AppSettings


---@class Quenmoor.Engine.Resources
---@field DefaultRoot string @static, read-only
---@field Root string @static, read-only
local Quenmoor_Engine_Resources = {}
---@param path string
---@return boolean
function Quenmoor_Engine_Resources.Exists(path) end
---@param path string
---@return any
function Quenmoor_Engine_Resources.Load(path) end
---@param resource any
function Quenmoor_Engine_Resources.Unload(resource) end
function Quenmoor_Engine_Resources.UnloadUnused() end
---@return string
function Quenmoor_Engine_Resources:ToString() end
Quenmoor.Engine.Resources = Quenmoor_Engine_Resources


---@class Quenmoor.Engine.SceneManager
---@field ActiveScene string @static, read-only
local Quenmoor_Engine_SceneManager = {}
---@param name string
---@return boolean
function Quenmoor_Engine_SceneManager.Load(name) end
---@return string
function Quenmoor_Engine_SceneManager:ToString() end
Quenmoor.Engine.SceneManager = Quenmoor_Engine_SceneManager

Quenmoor.Engine.Platform = Quenmoor.Engine.Platform or {}

---@class Quenmoor.Engine.Platform.PlatformFacts
---@field ApplicationDataPath string @static, read-only
---@field DeviceId string @static, read-only
---@field IsConsole boolean @static, read-only
---@field IsEditor boolean @static, read-only
---@field IsMobile boolean @static, read-only
---@field Language number @static, read-only
---@field PackagedContentFolder string @static, read-only
---@field Platform number @static, read-only
---@field Reachability number @static, read-only
---@field WritableDataFolder string @static, read-only
local Quenmoor_Engine_Platform_PlatformFacts = {}
---@param applicationId string
---@return string
function Quenmoor_Engine_Platform_PlatformFacts.DataFolderFor(applicationId) end
function Quenmoor_Engine_Platform_PlatformFacts.Reset() end
---@return string
function Quenmoor_Engine_Platform_PlatformFacts:ToString() end
Quenmoor.Engine.Platform.PlatformFacts = Quenmoor_Engine_Platform_PlatformFacts


---@class Quenmoor.Engine.Assets.Sprite
---@field Height number @read/write
---@field Name string @read/write
---@field OuterUV Vector4 @read-only
---@field Rect any @read-only
---@field Texture Quenmoor.Engine.Rendering.Texture @read/write
---@field Width number @read/write
---@field X number @read/write
---@field Y number @read/write
local Quenmoor_Engine_Assets_Sprite = {}
---@param Name string
---@param Texture Quenmoor.Engine.Rendering.Texture
---@param X number
---@param Y number
---@param Width number
---@param Height number
---@return Quenmoor.Engine.Assets.Sprite
function Quenmoor_Engine_Assets_Sprite.New(Name, Texture, X, Y, Width, Height) end
---@param texture Quenmoor.Engine.Rendering.Texture
---@return Quenmoor.Engine.Assets.Sprite
function Quenmoor_Engine_Assets_Sprite.Whole(texture) end
---@param obj any
---@overload fun(self: Quenmoor.Engine.Assets.Sprite, other: Quenmoor.Engine.Assets.Sprite): boolean
---@return boolean
function Quenmoor_Engine_Assets_Sprite:Equals(obj) end
---@return number
function Quenmoor_Engine_Assets_Sprite:GetHashCode() end
---@return string
function Quenmoor_Engine_Assets_Sprite:ToString() end
Quenmoor.Engine.Assets.Sprite = Quenmoor_Engine_Assets_Sprite


---@class Quenmoor.Engine.Assets.SpriteAtlas
---@field Name string @read-only
---@field SpriteCount number @read-only
---@field SpriteNames any @read-only
---@field Texture Quenmoor.Engine.Rendering.Texture @read-only
local Quenmoor_Engine_Assets_SpriteAtlas = {}
---@param name string
---@param texture Quenmoor.Engine.Rendering.Texture
---@return Quenmoor.Engine.Assets.SpriteAtlas
function Quenmoor_Engine_Assets_SpriteAtlas.New(name, texture) end
---@param name string
---@param x number
---@param y number
---@param width number
---@param height number
function Quenmoor_Engine_Assets_SpriteAtlas:Add(name, x, y, width, height) end
---@param name string
---@return Quenmoor.Engine.Assets.Sprite
function Quenmoor_Engine_Assets_SpriteAtlas:GetSprite(name) end
---@return string
function Quenmoor_Engine_Assets_SpriteAtlas:ToString() end
Quenmoor.Engine.Assets.SpriteAtlas = Quenmoor_Engine_Assets_SpriteAtlas


---@class Quenmoor.Engine.Assets.TextAsset
---@field Bytes string @read-only
---@field Name string @read-only
---@field Text string @read-only
local Quenmoor_Engine_Assets_TextAsset = {}
---@param name string
---@param bytes string
---@return Quenmoor.Engine.Assets.TextAsset
function Quenmoor_Engine_Assets_TextAsset.New(name, bytes) end
---@return string
function Quenmoor_Engine_Assets_TextAsset:ToString() end
Quenmoor.Engine.Assets.TextAsset = Quenmoor_Engine_Assets_TextAsset

Quenmoor.Engine.Net = Quenmoor.Engine.Net or {}

---@class Quenmoor.Engine.Net.WebRequest
---@field Bytes string @read-only
---@field Clock any @read/write
---@field DownloadProgress number @read-only
---@field DownloadedBytes number @read-only
---@field Error string @read-only
---@field IsDone boolean @read-only
---@field MaxBytes number @read/write
---@field ResponseCode number @read-only
---@field Result number @read-only
---@field StallTimeoutSeconds number @read/write
---@field Text string @read-only
---@field TimeoutSeconds number @read/write
---@field Url string @read-only
local Quenmoor_Engine_Net_WebRequest = {}
---@param url string
---@return Quenmoor.Engine.Net.WebRequest
function Quenmoor_Engine_Net_WebRequest.Get(url) end
function Quenmoor_Engine_Net_WebRequest:Abort() end
---@return any
function Quenmoor_Engine_Net_WebRequest:Send() end
---@return string
function Quenmoor_Engine_Net_WebRequest:ToString() end
Quenmoor.Engine.Net.WebRequest = Quenmoor_Engine_Net_WebRequest

Quenmoor.Engine.Physics = Quenmoor.Engine.Physics or {}

---@class Quenmoor.Engine.Physics.ParticleSystem : Quenmoor.Engine.Scene.Component
---@field Duration number @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsPaused boolean @read-only
---@field IsPlaying boolean @read-only
---@field Loop boolean @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field PlayOnAwake boolean @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field SimulationSpeed number @read/write
---@field Tag string @read/write
---@field Time number @read-only
local Quenmoor_Engine_Physics_ParticleSystem = {}
---@return Quenmoor.Engine.Physics.ParticleSystem
function Quenmoor_Engine_Physics_ParticleSystem.New() end
function Quenmoor_Engine_Physics_ParticleSystem:Pause() end
function Quenmoor_Engine_Physics_ParticleSystem:Play() end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_ParticleSystem:StartTask(routine) end
function Quenmoor_Engine_Physics_ParticleSystem:Stop() end
function Quenmoor_Engine_Physics_ParticleSystem:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_ParticleSystem:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_ParticleSystem:ToString() end
Quenmoor.Engine.Physics.ParticleSystem = Quenmoor_Engine_Physics_ParticleSystem


---@class Quenmoor.Engine.Assets.Model
---@field ClipCount number @read-only
---@field Clips any @read-only
---@field Controller Quenmoor.Engine.Animations.AnimatorController @read-only
---@field HasNodeTree boolean @read-only
---@field Name string @read-only
---@field Parts any @read-only
local Quenmoor_Engine_Assets_Model = {}
---@param meshName? string
---@return any
function Quenmoor_Engine_Assets_Model:FindMesh(meshName) end
---@param name string
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Assets_Model:GetClip(name) end
---@param parent? Quenmoor.Engine.Scene.Node
---@return Quenmoor.Engine.Scene.SceneObject
function Quenmoor_Engine_Assets_Model:Instantiate(parent) end
---@return string
function Quenmoor_Engine_Assets_Model:ToString() end
Quenmoor.Engine.Assets.Model = Quenmoor_Engine_Assets_Model


---@class Quenmoor.Engine.Assets.ModelInstance : Quenmoor.Engine.Scene.Component
---@field Animator Quenmoor.Engine.Animations.Animator @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Model Quenmoor.Engine.Assets.Model @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Assets_ModelInstance = {}
---@return Quenmoor.Engine.Assets.ModelInstance
function Quenmoor_Engine_Assets_ModelInstance.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Assets_ModelInstance:StartTask(routine) end
function Quenmoor_Engine_Assets_ModelInstance:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Assets_ModelInstance:StopTask(handle) end
---@return string
function Quenmoor_Engine_Assets_ModelInstance:ToString() end
Quenmoor.Engine.Assets.ModelInstance = Quenmoor_Engine_Assets_ModelInstance

Quenmoor.Engine.Animations = Quenmoor.Engine.Animations or {}

---@class Quenmoor.Engine.Animations.Animator : Quenmoor.Engine.Scene.Component
---@field Controller Quenmoor.Engine.Animations.RuntimeAnimatorController @read/write
---@field CurrentStateName string @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field LayerCount number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Speed number @read/write
---@field Tag string @read/write
local Quenmoor_Engine_Animations_Animator = {}
---@return Quenmoor.Engine.Animations.Animator
function Quenmoor_Engine_Animations_Animator.New() end
---@param stateName string
---@param seconds number
---@param layer number
---@overload fun(self: Quenmoor.Engine.Animations.Animator, stateName: string, seconds: number): boolean
---@return boolean
function Quenmoor_Engine_Animations_Animator:CrossFade(stateName, seconds, layer) end
---@param layer number
---@return Quenmoor.Engine.Animations.AnimatorStateInfo
function Quenmoor_Engine_Animations_Animator:GetCurrentAnimatorStateInfo(layer) end
---@param layer number
---@return string
function Quenmoor_Engine_Animations_Animator:GetCurrentStateName(layer) end
---@param name string
---@return number
function Quenmoor_Engine_Animations_Animator:GetLayerIndex(name) end
---@param layer number
---@return number
function Quenmoor_Engine_Animations_Animator:GetLayerWeight(layer) end
---@param layer number
---@return Quenmoor.Engine.Animations.AnimatorStateInfo
function Quenmoor_Engine_Animations_Animator:GetNextAnimatorStateInfo(layer) end
---@param layer number
---@return string
function Quenmoor_Engine_Animations_Animator:GetNextStateName(layer) end
---@param layer number
---@param stateName string
---@return boolean
function Quenmoor_Engine_Animations_Animator:HasState(layer, stateName) end
---@param layer number
---@return boolean
function Quenmoor_Engine_Animations_Animator:IsInTransition(layer) end
---@param stateName string
---@param layer number
---@param normalizedTime number
---@overload fun(self: Quenmoor.Engine.Animations.Animator, stateName: string, layer: number): boolean
---@overload fun(self: Quenmoor.Engine.Animations.Animator, stateName: string): boolean
---@return boolean
function Quenmoor_Engine_Animations_Animator:Play(stateName, layer, normalizedTime) end
---@param layer number
---@param weight number
function Quenmoor_Engine_Animations_Animator:SetLayerWeight(layer, weight) end
---@param routine any
---@return any
function Quenmoor_Engine_Animations_Animator:StartTask(routine) end
function Quenmoor_Engine_Animations_Animator:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Animations_Animator:StopTask(handle) end
---@return string
function Quenmoor_Engine_Animations_Animator:ToString() end
Quenmoor.Engine.Animations.Animator = Quenmoor_Engine_Animations_Animator


---@class Quenmoor.Engine.Animations.RuntimeAnimatorController
---@field AnimationClips Quenmoor.Engine.Animations.AnimationClip[] @read-only
---@field LayerCount number @read-only
---@field Layers any @read-only
---@field Name string @read/write
local Quenmoor_Engine_Animations_RuntimeAnimatorController = {}
---@param state Quenmoor.Engine.Animations.AnimatorState
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_RuntimeAnimatorController:ClipOf(state) end
---@return string
function Quenmoor_Engine_Animations_RuntimeAnimatorController:ToString() end
Quenmoor.Engine.Animations.RuntimeAnimatorController = Quenmoor_Engine_Animations_RuntimeAnimatorController


---@class Quenmoor.Engine.Animations.AnimatorStateInfo
---@field Length number @read/write
---@field Loop boolean @read/write
---@field Name string @read/write
---@field NormalizedTime number @read/write
---@field Speed number @read/write
local Quenmoor_Engine_Animations_AnimatorStateInfo = {}
---@param name string
---@return boolean
function Quenmoor_Engine_Animations_AnimatorStateInfo:IsName(name) end
---@return string
function Quenmoor_Engine_Animations_AnimatorStateInfo:ToString() end
Quenmoor.Engine.Animations.AnimatorStateInfo = Quenmoor_Engine_Animations_AnimatorStateInfo


---@class Quenmoor.Engine.Animations.AnimatorState
---@field Clip Quenmoor.Engine.Animations.AnimationClip @read-only
---@field Name string @read-only
---@field Speed number @read/write
local Quenmoor_Engine_Animations_AnimatorState = {}
---@return string
function Quenmoor_Engine_Animations_AnimatorState:ToString() end
Quenmoor.Engine.Animations.AnimatorState = Quenmoor_Engine_Animations_AnimatorState


---@class Quenmoor.Engine.Animations.AnimatorControllerLayer
---@field DefaultState Quenmoor.Engine.Animations.AnimatorState @read/write
---@field DefaultWeight number @read/write
---@field Name string @read-only
---@field StateCount number @read-only
---@field States any @read-only
local Quenmoor_Engine_Animations_AnimatorControllerLayer = {}
---@param name string
---@return Quenmoor.Engine.Animations.AnimatorState
function Quenmoor_Engine_Animations_AnimatorControllerLayer:FindState(name) end
---@return string
function Quenmoor_Engine_Animations_AnimatorControllerLayer:ToString() end
Quenmoor.Engine.Animations.AnimatorControllerLayer = Quenmoor_Engine_Animations_AnimatorControllerLayer


---@class Quenmoor.Engine.Physics.Collider : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Physics_Collider = {}
---@param routine any
---@return any
function Quenmoor_Engine_Physics_Collider:StartTask(routine) end
function Quenmoor_Engine_Physics_Collider:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_Collider:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_Collider:ToString() end
Quenmoor.Engine.Physics.Collider = Quenmoor_Engine_Physics_Collider


---@class Quenmoor.Engine.Physics.PhysicsWorld
---@field DefaultRaycastLayers number @static, read-only
local Quenmoor_Engine_Physics_PhysicsWorld = {}
---@return string
function Quenmoor_Engine_Physics_PhysicsWorld:ToString() end
Quenmoor.Engine.Physics.PhysicsWorld = Quenmoor_Engine_Physics_PhysicsWorld


---@class Quenmoor.Engine.Physics.BoxCollider : Quenmoor.Engine.Physics.Collider
---@field Center Vector3 @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Size Vector3 @read/write
---@field Tag string @read/write
---@field WorldBounds any @read-only
local Quenmoor_Engine_Physics_BoxCollider = {}
---@return Quenmoor.Engine.Physics.BoxCollider
function Quenmoor_Engine_Physics_BoxCollider.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_BoxCollider:StartTask(routine) end
function Quenmoor_Engine_Physics_BoxCollider:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_BoxCollider:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_BoxCollider:ToString() end
Quenmoor.Engine.Physics.BoxCollider = Quenmoor_Engine_Physics_BoxCollider


---@class Quenmoor.Engine.Physics.MeshCollider : Quenmoor.Engine.Physics.Collider
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field SharedMesh any @read/write
---@field Tag string @read/write
local Quenmoor_Engine_Physics_MeshCollider = {}
---@return Quenmoor.Engine.Physics.MeshCollider
function Quenmoor_Engine_Physics_MeshCollider.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_MeshCollider:StartTask(routine) end
function Quenmoor_Engine_Physics_MeshCollider:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_MeshCollider:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_MeshCollider:ToString() end
Quenmoor.Engine.Physics.MeshCollider = Quenmoor_Engine_Physics_MeshCollider


---@class Quenmoor.Engine.Physics.SphereCollider : Quenmoor.Engine.Physics.Collider
---@field Center Vector3 @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field Radius number @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Physics_SphereCollider = {}
---@return Quenmoor.Engine.Physics.SphereCollider
function Quenmoor_Engine_Physics_SphereCollider.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_SphereCollider:StartTask(routine) end
function Quenmoor_Engine_Physics_SphereCollider:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_SphereCollider:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_SphereCollider:ToString() end
Quenmoor.Engine.Physics.SphereCollider = Quenmoor_Engine_Physics_SphereCollider


---@class Quenmoor.Engine.Physics.CapsuleCollider : Quenmoor.Engine.Physics.Collider
---@field Center Vector3 @read/write
---@field Direction number @read/write
---@field Enabled boolean @read/write
---@field Height number @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field Radius number @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Physics_CapsuleCollider = {}
---@return Quenmoor.Engine.Physics.CapsuleCollider
function Quenmoor_Engine_Physics_CapsuleCollider.New() end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_CapsuleCollider:StartTask(routine) end
function Quenmoor_Engine_Physics_CapsuleCollider:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_CapsuleCollider:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_CapsuleCollider:ToString() end
Quenmoor.Engine.Physics.CapsuleCollider = Quenmoor_Engine_Physics_CapsuleCollider


---@class Quenmoor.Engine.Physics.CharacterController : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field FootOffset number @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsGrounded boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Physics_CharacterController = {}
---@return Quenmoor.Engine.Physics.CharacterController
function Quenmoor_Engine_Physics_CharacterController.New() end
---@param motion Vector3
function Quenmoor_Engine_Physics_CharacterController:Move(motion) end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_CharacterController:StartTask(routine) end
function Quenmoor_Engine_Physics_CharacterController:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_CharacterController:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_CharacterController:ToString() end
Quenmoor.Engine.Physics.CharacterController = Quenmoor_Engine_Physics_CharacterController


---@class Quenmoor.Engine.Physics.Rigidbody : Quenmoor.Engine.Scene.Component
---@field Gravity Vector3 @static, read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsKinematic boolean @read/write
---@field Mass number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field UseGravity boolean @read/write
---@field Velocity Vector3 @read/write
local Quenmoor_Engine_Physics_Rigidbody = {}
---@return Quenmoor.Engine.Physics.Rigidbody
function Quenmoor_Engine_Physics_Rigidbody.New() end
---@param force Vector3
function Quenmoor_Engine_Physics_Rigidbody:AddForce(force) end
---@param routine any
---@return any
function Quenmoor_Engine_Physics_Rigidbody:StartTask(routine) end
function Quenmoor_Engine_Physics_Rigidbody:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Physics_Rigidbody:StopTask(handle) end
---@return string
function Quenmoor_Engine_Physics_Rigidbody:ToString() end
Quenmoor.Engine.Physics.Rigidbody = Quenmoor_Engine_Physics_Rigidbody


---@class Quenmoor.Engine.Animations.Animation : Quenmoor.Engine.Scene.Component
---@field Clip Quenmoor.Engine.Animations.AnimationClip @read/write
---@field ClipCount number @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsPlaying boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field PlayAutomatically boolean @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
local Quenmoor_Engine_Animations_Animation = {}
---@return Quenmoor.Engine.Animations.Animation
function Quenmoor_Engine_Animations_Animation.New() end
---@param clip Quenmoor.Engine.Animations.AnimationClip
---@param name string
function Quenmoor_Engine_Animations_Animation:AddClip(clip, name) end
---@param name string
---@return Quenmoor.Engine.Animations.AnimationState
function Quenmoor_Engine_Animations_Animation:GetState(name) end
---@param name string
---@return boolean
function Quenmoor_Engine_Animations_Animation:IsPlayingClip(name) end
---@param name string
---@overload fun(self: Quenmoor.Engine.Animations.Animation): boolean
---@return boolean
function Quenmoor_Engine_Animations_Animation:Play(name) end
---@param name string
function Quenmoor_Engine_Animations_Animation:RemoveClip(name) end
---@param routine any
---@return any
function Quenmoor_Engine_Animations_Animation:StartTask(routine) end
function Quenmoor_Engine_Animations_Animation:Stop() end
function Quenmoor_Engine_Animations_Animation:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Animations_Animation:StopTask(handle) end
---@return string
function Quenmoor_Engine_Animations_Animation:ToString() end
Quenmoor.Engine.Animations.Animation = Quenmoor_Engine_Animations_Animation


---@class Quenmoor.Engine.Animations.AnimationClip
---@field Length number @read-only
---@field Loop boolean @read/write
---@field Name string @read/write
local Quenmoor_Engine_Animations_AnimationClip = {}
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_AnimationClip.New() end
---@param time number
---@return Vector3?
function Quenmoor_Engine_Animations_AnimationClip:SamplePosition(time) end
---@param time number
---@return Quaternion?
function Quenmoor_Engine_Animations_AnimationClip:SampleRotation(time) end
---@param time number
---@return Vector3?
function Quenmoor_Engine_Animations_AnimationClip:SampleScale(time) end
---@param path string
---@param time number
---@param position Vector3
---@overload fun(self: Quenmoor.Engine.Animations.AnimationClip, time: number, position: Vector3)
function Quenmoor_Engine_Animations_AnimationClip:SetPositionKey(path, time, position) end
---@param path string
---@param time number
---@param rotation Quaternion
---@overload fun(self: Quenmoor.Engine.Animations.AnimationClip, time: number, rotation: Quaternion)
function Quenmoor_Engine_Animations_AnimationClip:SetRotationKey(path, time, rotation) end
---@param path string
---@param time number
---@param scale Vector3
---@overload fun(self: Quenmoor.Engine.Animations.AnimationClip, time: number, scale: Vector3)
function Quenmoor_Engine_Animations_AnimationClip:SetScaleKey(path, time, scale) end
---@return string
function Quenmoor_Engine_Animations_AnimationClip:ToString() end
Quenmoor.Engine.Animations.AnimationClip = Quenmoor_Engine_Animations_AnimationClip


---@class Quenmoor.Engine.Animations.AnimationState
---@field Clip Quenmoor.Engine.Animations.AnimationClip @read-only
---@field Enabled boolean @read/write
---@field Length number @read-only
---@field Name string @read-only
---@field NormalizedTime number @read-only
---@field Speed number @read/write
---@field Time number @read/write
---@field Weight number @read/write
local Quenmoor_Engine_Animations_AnimationState = {}
---@return string
function Quenmoor_Engine_Animations_AnimationState:ToString() end
Quenmoor.Engine.Animations.AnimationState = Quenmoor_Engine_Animations_AnimationState


---@class Quenmoor.Engine.Rendering.SkinWeights
---@field BoneIndex0 number @read/write
---@field BoneIndex1 number @read/write
---@field BoneIndex2 number @read/write
---@field BoneIndex3 number @read/write
---@field Weight0 number @read/write
---@field Weight1 number @read/write
---@field Weight2 number @read/write
---@field Weight3 number @read/write
local Quenmoor_Engine_Rendering_SkinWeights = {}
---@param BoneIndex0 number
---@param Weight0 number
---@param BoneIndex1? number
---@param Weight1? number
---@param BoneIndex2? number
---@param Weight2? number
---@param BoneIndex3? number
---@param Weight3? number
---@return Quenmoor.Engine.Rendering.SkinWeights
function Quenmoor_Engine_Rendering_SkinWeights.New(BoneIndex0, Weight0, BoneIndex1, Weight1, BoneIndex2, Weight2, BoneIndex3, Weight3) end
---@param obj any
---@overload fun(self: Quenmoor.Engine.Rendering.SkinWeights, other: Quenmoor.Engine.Rendering.SkinWeights): boolean
---@return boolean
function Quenmoor_Engine_Rendering_SkinWeights:Equals(obj) end
---@return number
function Quenmoor_Engine_Rendering_SkinWeights:GetHashCode() end
---@return Quenmoor.Engine.Rendering.SkinWeights
function Quenmoor_Engine_Rendering_SkinWeights:Normalized() end
---@return string
function Quenmoor_Engine_Rendering_SkinWeights:ToString() end
Quenmoor.Engine.Rendering.SkinWeights = Quenmoor_Engine_Rendering_SkinWeights


---@class Quenmoor.Engine.Rendering.RenderTexture
---@field Depth number @read-only
---@field Format number @read-only
---@field Height number @read-only
---@field IsCreated boolean @read-only
---@field Name string @read-only
---@field Width number @read-only
---@field WrapMode number @read/write
local Quenmoor_Engine_Rendering_RenderTexture = {}
---@param width number
---@param height number
---@param depth? number
---@param format? number
---@return Quenmoor.Engine.Rendering.RenderTexture
function Quenmoor_Engine_Rendering_RenderTexture.GetTemporary(width, height, depth, format) end
---@param width number
---@param height number
---@param depth? number
---@param format? number
---@param name? string
---@overload fun(): Quenmoor.Engine.Rendering.RenderTexture
---@return Quenmoor.Engine.Rendering.RenderTexture
function Quenmoor_Engine_Rendering_RenderTexture.New(width, height, depth, format, name) end
---@param texture Quenmoor.Engine.Rendering.RenderTexture
function Quenmoor_Engine_Rendering_RenderTexture.ReleaseTemporary(texture) end
---@param name string
---@return Quenmoor.Engine.Rendering.RenderTexture
function Quenmoor_Engine_Rendering_RenderTexture.Shared(name) end
---@param backend any
---@return any
function Quenmoor_Engine_Rendering_RenderTexture:GetHandle(backend) end
---@param backend any
---@return any
function Quenmoor_Engine_Rendering_RenderTexture:GetTarget(backend) end
function Quenmoor_Engine_Rendering_RenderTexture:Release() end
---@param width number
---@param height number
function Quenmoor_Engine_Rendering_RenderTexture:SetSize(width, height) end
---@return string
function Quenmoor_Engine_Rendering_RenderTexture:ToString() end
Quenmoor.Engine.Rendering.RenderTexture = Quenmoor_Engine_Rendering_RenderTexture

Quenmoor.Engine.Audio = Quenmoor.Engine.Audio or {}

---@class Quenmoor.Engine.Audio.AudioClip
---@field Channels number @read-only
---@field Frequency number @read-only
---@field Length number @read-only
---@field Name string @read-only
---@field Samples number @read-only
local Quenmoor_Engine_Audio_AudioClip = {}
---@param name string
---@param wav string
---@return Quenmoor.Engine.Audio.AudioClip
function Quenmoor_Engine_Audio_AudioClip.FromWav(name, wav) end
---@return string
function Quenmoor_Engine_Audio_AudioClip:ToString() end
Quenmoor.Engine.Audio.AudioClip = Quenmoor_Engine_Audio_AudioClip


---@class Quenmoor.Engine.Audio.AudioSource : Quenmoor.Engine.Scene.Component
---@field Clip Quenmoor.Engine.Audio.AudioClip @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsPlaying boolean @read-only
---@field Loop boolean @read/write
---@field Mute boolean @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field Volume number @read/write
local Quenmoor_Engine_Audio_AudioSource = {}
---@return Quenmoor.Engine.Audio.AudioSource
function Quenmoor_Engine_Audio_AudioSource.New() end
function Quenmoor_Engine_Audio_AudioSource:Play() end
---@param clip Quenmoor.Engine.Audio.AudioClip
---@param volumeScale? number
function Quenmoor_Engine_Audio_AudioSource:PlayOneShot(clip, volumeScale) end
---@param routine any
---@return any
function Quenmoor_Engine_Audio_AudioSource:StartTask(routine) end
function Quenmoor_Engine_Audio_AudioSource:Stop() end
function Quenmoor_Engine_Audio_AudioSource:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Audio_AudioSource:StopTask(handle) end
---@return string
function Quenmoor_Engine_Audio_AudioSource:ToString() end
Quenmoor.Engine.Audio.AudioSource = Quenmoor_Engine_Audio_AudioSource

---@class Tweening
---@field DefaultEase number @static, read/write
---@field PlayingCount number @static, read-only
Tweening = {}
---@param graphic Quenmoor.Engine.UI.Graphic
---@param alpha number
---@param duration number
---@return Tweener
function Tweening.Fade(graphic, alpha, duration) end
function Tweening.KillAll() end
---@param node Quenmoor.Engine.Scene.Node
---@param to number
---@param duration number
---@return Tweener
function Tweening.MoveLocalX(node, to, duration) end
---@param node Quenmoor.Engine.Scene.Node
---@param to number
---@param duration number
---@return Tweener
function Tweening.MoveLocalY(node, to, duration) end
---@param node Quenmoor.Engine.Scene.Node
---@param to number
---@param duration number
---@return Tweener
function Tweening.MoveLocalZ(node, to, duration) end
---@return Sequence
function Tweening.NewSequence() end
---@param node Quenmoor.Engine.Scene.Node
---@param to Vector3
---@param duration number
---@return Tweener
function Tweening.ScaleTo(node, to, duration) end
---@param setter fun(obj: number)
---@param from number
---@param to number
---@param duration number
---@return Tweener
function Tweening.To(setter, from, to, duration) end

---@class Tween
---@field Duration number @read-only
---@field Elapsed number @read-only
---@field IsActive boolean @read-only
---@field IsComplete boolean @read-only
---@field IsPaused boolean @read-only
---@field LoopType number @read-only
---@field Loops number @read-only
Tween = {}
---@param complete? boolean
function Tween:Kill(complete) end
---@param action fun()
---@return Tween
function Tween:OnComplete(action) end
function Tween:Pause() end
function Tween:Play() end
---@param loops number
---@param loopType? number
---@return Tween
function Tween:SetLoops(loops, loopType) end
---@param ignoreTimeScale boolean
---@return Tween
function Tween:SetUpdate(ignoreTimeScale) end

---@class Tweener : Tween
---@field EaseKind number @read-only
---@field Target any @read-only
Tweener = {}
---@param ease number
---@return Tweener
function Tweener:SetEase(ease) end

---@class Sequence : Tween
---@field Count number @read-only
Sequence = {}
---@param tween Tween
---@return Sequence
function Sequence:Append(tween) end
---@param callback fun()
---@return Sequence
function Sequence:AppendCallback(callback) end
---@param seconds number
---@return Sequence
function Sequence:AppendInterval(seconds) end
---@param atPosition number
---@param tween Tween
---@return Sequence
function Sequence:Insert(atPosition, tween) end
---@param atPosition number
---@param callback fun()
---@return Sequence
function Sequence:InsertCallback(atPosition, callback) end
---@param tween Tween
---@return Sequence
function Sequence:Join(tween) end

---@class Ease
---@field InCubic number @static, read-only
---@field InOutCubic number @static, read-only
---@field InOutQuad number @static, read-only
---@field InQuad number @static, read-only
---@field Linear number @static, read-only
---@field OutCubic number @static, read-only
---@field OutQuad number @static, read-only
---@field Unset number @static, read-only
---@field value__ number @read/write
Ease = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Ease.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Ease.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Ease.GetNames(enumType) end
---@param enumType any
---@return any
function Ease.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Ease.GetValues(enumType) end
---@param enumType any
---@return any
function Ease.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Ease.IsDefined(enumType, value) end
function Ease.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Ease.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Ease.ToObject(enumType, value) end
---@param target any
---@return number
function Ease:CompareTo(target) end
---@param obj any
---@return boolean
function Ease:Equals(obj) end
---@return number
function Ease:GetHashCode() end
---@return number
function Ease:GetTypeCode() end
---@param flag any
---@return boolean
function Ease:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Ease, format: string): string
---@overload fun(self: Ease, provider: any): string
---@overload fun(self: Ease): string
---@return string
function Ease:ToString(format, provider) end

---@class LoopType
---@field Restart number @static, read-only
---@field Yoyo number @static, read-only
---@field value__ number @read/write
LoopType = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function LoopType.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function LoopType.GetName(enumType, value) end
---@param enumType any
---@return string[]
function LoopType.GetNames(enumType) end
---@param enumType any
---@return any
function LoopType.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function LoopType.GetValues(enumType) end
---@param enumType any
---@return any
function LoopType.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function LoopType.IsDefined(enumType, value) end
function LoopType.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function LoopType.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function LoopType.ToObject(enumType, value) end
---@param target any
---@return number
function LoopType:CompareTo(target) end
---@param obj any
---@return boolean
function LoopType:Equals(obj) end
---@return number
function LoopType:GetHashCode() end
---@return number
function LoopType:GetTypeCode() end
---@param flag any
---@return boolean
function LoopType:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: LoopType, format: string): string
---@overload fun(self: LoopType, provider: any): string
---@overload fun(self: LoopType): string
---@return string
function LoopType:ToString(format, provider) end


---@class Quenmoor.Engine.UI.TextLabel : Quenmoor.Engine.UI.Graphic
---@field Color any @read/write
---@field Content string @read/write
local Quenmoor_Engine_UI_TextLabel = {}
Quenmoor.Engine.UI.TextLabel = Quenmoor_Engine_UI_TextLabel

Framework = Framework or {}

---@class Framework.MapLine : Quenmoor.Engine.Scene.Component
local Framework_MapLine = {}
---@param startPos Vector3
---@param endPos Vector3
function Framework_MapLine:SetLine(startPos, endPos) end
Framework.MapLine = Framework_MapLine


---@class Framework.GameObjectPool
---@field PoolRoot Quenmoor.Engine.Scene.Node @read-only
---@field RecyleHandler fun(obj: Quenmoor.Engine.Scene.SceneObject) @read/write
local Framework_GameObjectPool = {}
---@param poolName string
---@param prefab Quenmoor.Engine.Scene.SceneObject
---@param initCount number
---@overload fun(poolName: string, prefab: any, initCount: number): Framework.GameObjectPool
---@return Framework.GameObjectPool
function Framework_GameObjectPool.New(poolName, prefab, initCount) end
---@return Quenmoor.Engine.Scene.SceneObject
function Framework_GameObjectPool:GetGameObject() end
---@param gameObj Quenmoor.Engine.Scene.SceneObject
function Framework_GameObjectPool:RecyleToPool(gameObj) end
Framework.GameObjectPool = Framework_GameObjectPool


---@class Framework.PoolManager : Quenmoor.Engine.Scene.Component
local Framework_PoolManager = {}
---@param poolName string
---@param prefab Quenmoor.Engine.Scene.SceneObject
---@param initSize number
---@overload fun(self: Framework.PoolManager, poolName: string, prefab: any, initSize: number): Framework.GameObjectPool
---@return Framework.GameObjectPool
function Framework_PoolManager:CreatePool(poolName, prefab, initSize) end
---@param poolName string
---@return Quenmoor.Engine.Scene.SceneObject
function Framework_PoolManager:GetGameObject(poolName) end
---@param poolName string
---@return Framework.GameObjectPool
function Framework_PoolManager:GetPool(poolName) end
---@param poolName string
---@param go Quenmoor.Engine.Scene.SceneObject
function Framework_PoolManager:Recyle(poolName, go) end
Framework.PoolManager = Framework_PoolManager


---@class Framework.TipsManager : Quenmoor.Engine.Scene.Component
---@field TipsCanvas Quenmoor.Engine.Scene.Node @read-only
local Framework_TipsManager = {}
---@param content string
---@param pos Vector3
---@param y number
function Framework_TipsManager:ShowReduceTips(content, pos, y) end
---@param content string
---@param centerX number
---@param centerY number
---@overload fun(self: Framework.TipsManager, content: string, pos: Vector3, y: number)
---@overload fun(self: Framework.TipsManager, type: string, content: string, y: number)
function Framework_TipsManager:ShowTips(content, centerX, centerY) end
Framework.TipsManager = Framework_TipsManager


---@class Framework.GameManager : Framework.Core.View
local Framework_GameManager = {}
---@return any
function Framework_GameManager:CheckAppStoreReview() end
---@return any
function Framework_GameManager:CheckExtractResource() end
---@param message any
function Framework_GameManager:OnMessage(message) end
function Framework_GameManager:OnResourceInited() end
Framework.GameManager = Framework_GameManager


---@class Framework.LuaManager : Quenmoor.Engine.Scene.Component
---@field mLuaState any @read/write
local Framework_LuaManager = {}
---@param bundleName string
function Framework_LuaManager:AddBundle(bundleName) end
function Framework_LuaManager:Close() end
---@param filename string
function Framework_LuaManager:DoFile(filename) end
function Framework_LuaManager:InitStart() end
function Framework_LuaManager:LuaGC() end
Framework.LuaManager = Framework_LuaManager


---@class Framework.UIManager : Quenmoor.Engine.Scene.Component
---@field BgCanvas Quenmoor.Engine.Scene.Node @read-only
---@field Grey Quenmoor.Engine.Assets.Material @read-only
---@field GuideCanvas Quenmoor.Engine.Scene.Node @read-only
---@field MainCanvas Quenmoor.Engine.Scene.Node @read-only
---@field PopCanvas Quenmoor.Engine.Scene.Node @read-only
---@field TipsCanvas Quenmoor.Engine.Scene.Node @read-only
---@field UICanvas Quenmoor.Engine.UI.Canvas @read-only
local Framework_UIManager = {}
function Framework_UIManager:CloseAllUI() end
---@param uiName string
function Framework_UIManager:CloseUI(uiName) end
function Framework_UIManager:HideAll() end
---@param uiName string
function Framework_UIManager:HideUI(uiName) end
---@return Quenmoor.Engine.Scene.SceneObject
function Framework_UIManager:PeekOrNull() end
function Framework_UIManager:Pop() end
---@param nextContext Quenmoor.Engine.Scene.SceneObject
function Framework_UIManager:Push(nextContext) end
---@param sprite Quenmoor.Engine.UI.Graphic
---@param isDissolve boolean
---@param scale Vector2
---@param color Vector4
---@param range number
---@param width number
---@param softness number
function Framework_UIManager:SetDissolve(sprite, isDissolve, scale, color, range, width, softness) end
---@param sprite Quenmoor.Engine.UI.Graphic
---@param isGrey boolean
function Framework_UIManager:SetGrey(sprite, isGrey) end
---@param uiName string
---@param luaFunction function
---@param luaTable table
function Framework_UIManager:ShowUI(uiName, luaFunction, luaTable) end
---@param uiName string
---@param typeName string
function Framework_UIManager:ShowUI2(uiName, typeName) end
function Framework_UIManager:SortUI() end
Framework.UIManager = Framework_UIManager


---@class Framework.NetworkManager : Quenmoor.Engine.Scene.Component
local Framework_NetworkManager = {}
---@param eventID number
---@param data string
function Framework_NetworkManager.AddEvent(eventID, data) end
function Framework_NetworkManager:OnInit() end
---@param url string
---@param data string
---@param onOk function
---@param onNotOk function
---@param temp table
---@overload fun(self: Framework.NetworkManager, url: string, data: string, onOk: function, onNotOk: function)
---@overload fun(self: Framework.NetworkManager, url: string, data: string, onOk: function)
---@overload fun(self: Framework.NetworkManager, url: string, data: string)
function Framework_NetworkManager:Post(url, data, onOk, onNotOk, temp) end
---@param socketIP string
---@param socketPort number
function Framework_NetworkManager:SendConnect(socketIP, socketPort) end
---@param data string
function Framework_NetworkManager:SendNetMessage(data) end
function Framework_NetworkManager:Unload() end
Framework.NetworkManager = Framework_NetworkManager


---@class Framework.ResourceManager : Quenmoor.Engine.Scene.Component
---@field BaseDownloadingURL string @read/write
local Framework_ResourceManager = {}
---@param manifestName string
---@param initOK fun()
function Framework_ResourceManager:Initialize(manifestName, initOK) end
---@param abName string
---@param assetName string
---@param func fun(obj: any[])
---@overload fun(self: Framework.ResourceManager, abName: string, assetNames: string[], func: fun(obj: any[]))
---@overload fun(self: Framework.ResourceManager, abName: string, assetName: string, func: function)
---@overload fun(self: Framework.ResourceManager, abName: string, assetNames: string[], func: function)
function Framework_ResourceManager:LoadPrefab(abName, assetName, func) end
---@param abName string
---@param isThorough? boolean
function Framework_ResourceManager:UnloadAssetBundle(abName, isThorough) end
Framework.ResourceManager = Framework_ResourceManager

Framework.Utility = Framework.Utility or {}

---@class Framework.Utility.Util
---@field ContentPath string @static, read-only
---@field DataPath string @static, read-only
---@field IsAndroidPlatform boolean @static, read-only
---@field IsApplePlatform boolean @static, read-only
---@field IsChinese boolean @static, read-only
---@field IsPCPlatform boolean @static, read-only
---@field IsWifi boolean @static, read-only
---@field NetAvailable boolean @static, read-only
---@field RelativePath string @static, read-only
---@field WebUrlPlatform string @static, read-only
local Framework_Utility_Util = {}
---@param path string
---@param offset number
function Framework_Utility_Util.ABOffsetEncrypt(path, offset) end
---@param parent Quenmoor.Engine.Scene.Node
function Framework_Utility_Util.AddCollider(parent) end
---@param gameObject Quenmoor.Engine.Scene.SceneObject
---@param assembly string
---@param className string
---@overload fun(gameObject: Quenmoor.Engine.Scene.SceneObject, typeName: string): Quenmoor.Engine.Scene.Component
---@return Quenmoor.Engine.Scene.Component
function Framework_Utility_Util.AddComponent(gameObject, assembly, className) end
---@param module string
---@param func string
---@param ... any
---@return any
function Framework_Utility_Util.CallMethod(module, func, ...) end
---@return boolean
function Framework_Utility_Util.CheckEnvironment() end
---@param transform Quenmoor.Engine.Scene.Node
function Framework_Utility_Util.ClearChild(transform) end
function Framework_Utility_Util.ClearMemory() end
---@param message string
---@return string
function Framework_Utility_Util.Decode(message) end
---@param decryptString string
---@param decryptKey string
---@return string
function Framework_Utility_Util.DecryptDES(decryptString, decryptKey) end
---@param isDelete boolean
---@return boolean
function Framework_Utility_Util.DeleteCache(isDelete) end
---@param gameObject Quenmoor.Engine.Scene.SceneObject
---@param className string
function Framework_Utility_Util.DestroyComponent(gameObject, className) end
---@param action fun(obj: Quenmoor.Engine.Assets.SpriteAtlas)
---@param spriteAtlas Quenmoor.Engine.Assets.SpriteAtlas
---@return boolean
function Framework_Utility_Util.DoAction(action, spriteAtlas) end
---@param message string
---@return string
function Framework_Utility_Util.Encode(message) end
---@param encryptString string
---@param encryptKey string
---@return string
function Framework_Utility_Util.EncryptDES(encryptString, encryptKey) end
---@param file string
---@return string
function Framework_Utility_Util.FileSize(file) end
---@param gameObjectBro Quenmoor.Engine.Scene.SceneObject
---@param subNode string
---@overload fun(transformBro: Quenmoor.Engine.Scene.Node, subNode: string): Quenmoor.Engine.Scene.SceneObject
---@return Quenmoor.Engine.Scene.SceneObject
function Framework_Utility_Util.FindPeer(gameObjectBro, subNode) end
---@param obj any
---@return number
function Framework_Utility_Util.Float(obj) end
---@param bytes number
---@return string
function Framework_Utility_Util.FormatBytes(bytes) end
---@param module string
---@param feild string
---@return any
function Framework_Utility_Util.GetLuaFeild(module, feild) end
---@param file string
---@return string
function Framework_Utility_Util.GetMd5Code(file) end
---@param sprite Quenmoor.Engine.Assets.Sprite
---@return Vector4
function Framework_Utility_Util.GetOuterUV(sprite) end
---@param go Quenmoor.Engine.Scene.SceneObject
---@return number
function Framework_Utility_Util.GetParticleDuration(go) end
---@param rect Quenmoor.Engine.UI.RectTransform
---@return Vector2
function Framework_Utility_Util.GetRectTransformCenter(rect) end
---@param bytes string
---@return Quenmoor.Engine.Assets.Sprite
function Framework_Utility_Util.GetSprite(bytes) end
---@return number
function Framework_Utility_Util.GetTime() end
---@return string
function Framework_Utility_Util.GetUUID() end
---@param sourceStr string
---@return string
function Framework_Utility_Util.HashToMd5Hex(sourceStr) end
---@param path string
---@return boolean
function Framework_Utility_Util.HideFile(path) end
---@param obj any
---@return number
function Framework_Utility_Util.Int(obj) end
---@param animator Quenmoor.Engine.Animations.Animator
---@param name string
---@return boolean
function Framework_Utility_Util.IsCurrAnim(animator, name) end
---@param gameObj any
---@return boolean
function Framework_Utility_Util.IsNotNull(gameObj) end
---@param strNumber string
---@return boolean
function Framework_Utility_Util.IsNumber(strNumber) end
---@param str string
---@return boolean
function Framework_Utility_Util.IsNumeric(str) end
---@param pointPos Vector2
---@param minVec Vector2
---@param MaxVec Vector2
---@return boolean
function Framework_Utility_Util.IsOutofBounds(pointPos, minVec, MaxVec) end
---@param go Quenmoor.Engine.Scene.SceneObject
---@return boolean
function Framework_Utility_Util.IsParticleLoop(go) end
---@param prefabName string
---@return any
function Framework_Utility_Util.Load(prefabName) end
---@param path string
---@param decryptKey string
---@return string
function Framework_Utility_Util.LoadFile(path, decryptKey) end
---@param str string
---@param ... any
function Framework_Utility_Util.Log(str, ...) end
---@param str string
---@param ... any
function Framework_Utility_Util.LogError(str, ...) end
---@param str string
---@param ... any
function Framework_Utility_Util.LogWarning(str, ...) end
---@param obj any
---@return number
function Framework_Utility_Util.Long(obj) end
---@param path string
---@param offset number
---@return string
function Framework_Utility_Util.LuaOffsetDecrypt(path, offset) end
---@param path string
---@param offset number
function Framework_Utility_Util.LuaOffsetEncrypt(path, offset) end
---@param source string
---@return string
function Framework_Utility_Util.Md5(source) end
---@param go Quenmoor.Engine.Scene.SceneObject
function Framework_Utility_Util.PauseParticle(go) end
---@param go Quenmoor.Engine.Scene.SceneObject
function Framework_Utility_Util.PlayParticle(go) end
---@param min number
---@param max number
---@return number
function Framework_Utility_Util.Random(min, max) end
---@param pos Vector2
---@param luaFunction function
function Framework_Utility_Util.RaycastHit(pos, luaFunction) end
---@param path string
---@param encryptString string
---@param encryptKey string
---@return boolean
function Framework_Utility_Util.SaveFile(path, encryptString, encryptKey) end
---@param position Vector2
---@return Vector2
function Framework_Utility_Util.ScreenToUIPoint(position) end
---@param module string
---@param feild string
---@param feildValue any
function Framework_Utility_Util.SetLuaFeild(module, feild, feildValue) end
---@param parentObj Quenmoor.Engine.Scene.Node
---@param childObj Quenmoor.Engine.Scene.Node
---@overload fun(parentObj: Quenmoor.Engine.Scene.SceneObject, childObj: Quenmoor.Engine.Scene.SceneObject)
function Framework_Utility_Util.SetParent(parentObj, childObj) end
---@param go Quenmoor.Engine.Scene.SceneObject
---@param speed number
function Framework_Utility_Util.SetParticleSpeed(go, speed) end
---@param rect Quenmoor.Engine.UI.RectTransform
---@param offsetMin Vector2
---@param x number
---@param y number
---@overload fun(rect: Quenmoor.Engine.UI.RectTransform, x: number, y: number)
function Framework_Utility_Util.SetRect(rect, offsetMin, x, y) end
---@param rect Quenmoor.Engine.UI.RectTransform
---@param offsetMax Vector2
---@param x number
---@param y number
function Framework_Utility_Util.SetRectOffMax(rect, offsetMax, x, y) end
---@param go Quenmoor.Engine.Scene.SceneObject
function Framework_Utility_Util.StopParticle(go) end
---@param uObject any
function Framework_Utility_Util.UnLoad(uObject) end
---@param camera Quenmoor.Engine.Scene.Camera
---@param position Vector3
---@return Vector2
function Framework_Utility_Util.WorldToScreenPoint(camera, position) end
---@param camera Quenmoor.Engine.Scene.Camera
---@param position Vector3
---@return Vector2
function Framework_Utility_Util.WorldToUIPoint(camera, position) end
Framework.Utility.Util = Framework_Utility_Util


---@class Framework.Utility.LuaHelper
local Framework_Utility_LuaHelper = {}
---@return AdsManager
function Framework_Utility_LuaHelper.GetAdsManager() end
---@return Framework.LuaManager
function Framework_Utility_LuaHelper.GetLuaManager() end
---@return Framework.NetworkManager
function Framework_Utility_LuaHelper.GetNetManager() end
---@return Framework.PoolManager
function Framework_Utility_LuaHelper.GetPoolManager() end
---@return Framework.ResourceManager
function Framework_Utility_LuaHelper.GetResManager() end
---@return Framework.TipsManager
function Framework_Utility_LuaHelper.GetTipsManager() end
---@param classname string
---@return any
function Framework_Utility_LuaHelper.GetType(classname) end
---@return Framework.UIManager
function Framework_Utility_LuaHelper.GetUIManager() end
---@param data string
---@param function_ function
function Framework_Utility_LuaHelper.OnCallLuaFunc(data, function_) end
---@param data string
---@param function_ function
function Framework_Utility_LuaHelper.OnJsonCallFunc(data, function_) end
Framework.Utility.LuaHelper = Framework_Utility_LuaHelper

Framework.Network = Framework.Network or {}

---@class Framework.Network.ByteBuffer
local Framework_Network_ByteBuffer = {}
---@param data string
---@overload fun(): Framework.Network.ByteBuffer
---@return Framework.Network.ByteBuffer
function Framework_Network_ByteBuffer.New(data) end
function Framework_Network_ByteBuffer:Close() end
function Framework_Network_ByteBuffer:Flush() end
---@return string
function Framework_Network_ByteBuffer:ReadBuffer() end
---@return number
function Framework_Network_ByteBuffer:ReadByte() end
---@return string
function Framework_Network_ByteBuffer:ReadBytes() end
---@return number
function Framework_Network_ByteBuffer:ReadDouble() end
---@return number
function Framework_Network_ByteBuffer:ReadFloat() end
---@return number
function Framework_Network_ByteBuffer:ReadInt() end
---@return number
function Framework_Network_ByteBuffer:ReadLong() end
---@return number
function Framework_Network_ByteBuffer:ReadShort() end
---@return string
function Framework_Network_ByteBuffer:ReadString() end
---@return string
function Framework_Network_ByteBuffer:ToBytes() end
---@param strBuffer string
function Framework_Network_ByteBuffer:WriteBuffer(strBuffer) end
---@param v number
function Framework_Network_ByteBuffer:WriteByte(v) end
---@param v string
function Framework_Network_ByteBuffer:WriteBytes(v) end
---@param v number
function Framework_Network_ByteBuffer:WriteDouble(v) end
---@param v number
function Framework_Network_ByteBuffer:WriteFloat(v) end
---@param v number
function Framework_Network_ByteBuffer:WriteInt(v) end
---@param v number
function Framework_Network_ByteBuffer:WriteLong(v) end
---@param v number
function Framework_Network_ByteBuffer:WriteShort(v) end
---@param v string
function Framework_Network_ByteBuffer:WriteString(v) end
Framework.Network.ByteBuffer = Framework_Network_ByteBuffer

Framework.Core = Framework.Core or {}

---@class Framework.Core.View : Quenmoor.Engine.Scene.Component
local Framework_Core_View = {}
---@param message any
function Framework_Core_View:OnMessage(message) end
---@param notifyName string
---@param body any
---@overload fun(self: Framework.Core.View, notifyName: string)
function Framework_Core_View:SendNotification(notifyName, body) end
Framework.Core.View = Framework_Core_View

Quenmoor.Engine.Gestures = Quenmoor.Engine.Gestures or {}

---@class Quenmoor.Engine.Gestures.GestureRecognizer : Quenmoor.Engine.Scene.Component
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_GestureRecognizer = {}
function Quenmoor_Engine_Gestures_GestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_GestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_GestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_GestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.GestureRecognizer = Quenmoor_Engine_Gestures_GestureRecognizer


---@class Quenmoor.Engine.Gestures.GestureRecognizerState
---@field Began number @static, read-only
---@field Ended number @static, read-only
---@field Executing number @static, read-only
---@field Failed number @static, read-only
---@field Possible number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_Gestures_GestureRecognizerState = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_Gestures_GestureRecognizerState.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_Gestures_GestureRecognizerState.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_Gestures_GestureRecognizerState.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizerState.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizerState.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizerState.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_Gestures_GestureRecognizerState.IsDefined(enumType, value) end
function Quenmoor_Engine_Gestures_GestureRecognizerState.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizerState.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_Gestures_GestureRecognizerState.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_Gestures_GestureRecognizerState:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_Gestures_GestureRecognizerState:Equals(obj) end
---@return number
function Quenmoor_Engine_Gestures_GestureRecognizerState:GetHashCode() end
---@return number
function Quenmoor_Engine_Gestures_GestureRecognizerState:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_Gestures_GestureRecognizerState:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.Gestures.GestureRecognizerState, format: string): string
---@overload fun(self: Quenmoor.Engine.Gestures.GestureRecognizerState, provider: any): string
---@overload fun(self: Quenmoor.Engine.Gestures.GestureRecognizerState): string
---@return string
function Quenmoor_Engine_Gestures_GestureRecognizerState:ToString(format, provider) end
Quenmoor.Engine.Gestures.GestureRecognizerState = Quenmoor_Engine_Gestures_GestureRecognizerState


---@class Quenmoor.Engine.Gestures.TapGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field MaximumDurationSeconds number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field NumberOfTapsRequired number @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field SequentialTapSeconds number @read/write
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_TapGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.TapGestureRecognizer
function Quenmoor_Engine_Gestures_TapGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_TapGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_TapGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_TapGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_TapGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_TapGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.TapGestureRecognizer = Quenmoor_Engine_Gestures_TapGestureRecognizer


---@class Quenmoor.Engine.Gestures.LongPressGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field MinimumDurationSeconds number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_LongPressGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.LongPressGestureRecognizer
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_LongPressGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.LongPressGestureRecognizer = Quenmoor_Engine_Gestures_LongPressGestureRecognizer


---@class Quenmoor.Engine.Gestures.PanGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_PanGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.PanGestureRecognizer
function Quenmoor_Engine_Gestures_PanGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_PanGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_PanGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_PanGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_PanGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_PanGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.PanGestureRecognizer = Quenmoor_Engine_Gestures_PanGestureRecognizer


---@class Quenmoor.Engine.Gestures.SwipeGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field Direction number @read/write
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field EndDirection number @read-only
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field MinimumDistanceUnits number @read/write
---@field MinimumSpeedUnits number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field VelocityX number @read-only
---@field VelocityY number @read-only
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_SwipeGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.SwipeGestureRecognizer
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_SwipeGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.SwipeGestureRecognizer = Quenmoor_Engine_Gestures_SwipeGestureRecognizer


---@class Quenmoor.Engine.Gestures.SwipeGestureRecognizerDirection
---@field Any number @static, read-only
---@field Down number @static, read-only
---@field Left number @static, read-only
---@field Right number @static, read-only
---@field Up number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.IsDefined(enumType, value) end
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:Equals(obj) end
---@return number
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:GetHashCode() end
---@return number
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.Gestures.SwipeGestureRecognizerDirection, format: string): string
---@overload fun(self: Quenmoor.Engine.Gestures.SwipeGestureRecognizerDirection, provider: any): string
---@overload fun(self: Quenmoor.Engine.Gestures.SwipeGestureRecognizerDirection): string
---@return string
function Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection:ToString(format, provider) end
Quenmoor.Engine.Gestures.SwipeGestureRecognizerDirection = Quenmoor_Engine_Gestures_SwipeGestureRecognizerDirection


---@class Quenmoor.Engine.Gestures.ScaleGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ScaleMultiplier number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
---@field WheelStep number @read/write
local Quenmoor_Engine_Gestures_ScaleGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.ScaleGestureRecognizer
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_ScaleGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.ScaleGestureRecognizer = Quenmoor_Engine_Gestures_ScaleGestureRecognizer


---@class Quenmoor.Engine.Gestures.RotateGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field RotationDegreesDelta number @read-only
---@field RotationRadians number @read-only
---@field RotationRadiansDelta number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdRadians number @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_RotateGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.RotateGestureRecognizer
function Quenmoor_Engine_Gestures_RotateGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_RotateGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_RotateGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_RotateGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_RotateGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_RotateGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.RotateGestureRecognizer = Quenmoor_Engine_Gestures_RotateGestureRecognizer


---@class Quenmoor.Engine.Gestures.OneTouchScaleGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ScaleMultiplier number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field TotalScale number @read-only
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.OneTouchScaleGestureRecognizer
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.OneTouchScaleGestureRecognizer = Quenmoor_Engine_Gestures_OneTouchScaleGestureRecognizer


---@class Quenmoor.Engine.Gestures.OneTouchRotateGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field RotationDegreesDelta number @read-only
---@field RotationRadians number @read-only
---@field RotationRadiansDelta number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.OneTouchRotateGestureRecognizer
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.OneTouchRotateGestureRecognizer = Quenmoor_Engine_Gestures_OneTouchRotateGestureRecognizer


---@class Quenmoor.Engine.Gestures.ImageGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field SamplePoints number @static, read-only
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field MatchedName string @read-only
---@field MatchedScore number @read-only
---@field MinimumPoints number @read/write
---@field MinimumScore number @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field StrokePointCount number @read-only
---@field Tag string @read/write
---@field TemplateCount number @read-only
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_ImageGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.ImageGestureRecognizer
function Quenmoor_Engine_Gestures_ImageGestureRecognizer.New() end
---@param name string
---@param ... number
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:AddTemplate(name, ...) end
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:ClearTemplates() end
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:Reset() end
---@param name string
---@param ... number
---@return number
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:Score(name, ...) end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_ImageGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.ImageGestureRecognizer = Quenmoor_Engine_Gestures_ImageGestureRecognizer


---@class Quenmoor.Engine.Gestures.JoystickGestureRecognizer : Quenmoor.Engine.Gestures.GestureRecognizer
---@field DeadZone number @read/write
---@field DeltaX number @read-only
---@field DeltaY number @read-only
---@field DirectionX number @read-only
---@field DirectionY number @read-only
---@field DistanceX number @read-only
---@field DistanceY number @read-only
---@field Enabled boolean @read/write
---@field FocusX number @read-only
---@field FocusY number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Knob Quenmoor.Engine.UI.RectTransform @read/write
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field Radius number @read/write
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field State number @read-only
---@field StateUpdated fun(obj: Quenmoor.Engine.Gestures.GestureRecognizer) @read/write
---@field Strength number @read-only
---@field Tag string @read/write
---@field ThresholdUnits number @read/write
---@field View Quenmoor.Engine.UI.RectTransform @read/write
local Quenmoor_Engine_Gestures_JoystickGestureRecognizer = {}
---@return Quenmoor.Engine.Gestures.JoystickGestureRecognizer
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer.New() end
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer:Reset() end
---@param routine any
---@return any
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer:StartTask(routine) end
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer:StopTask(handle) end
---@return string
function Quenmoor_Engine_Gestures_JoystickGestureRecognizer:ToString() end
Quenmoor.Engine.Gestures.JoystickGestureRecognizer = Quenmoor_Engine_Gestures_JoystickGestureRecognizer


---@class Quenmoor.Engine.Gestures.DeviceInfo
---@field DefaultDpi number @static, read-only
---@field IsTouchSupported boolean @static, read-only
---@field PixelsPerInch number @static, read-only
---@field ScreenHeight number @static, read-only
---@field ScreenWidth number @static, read-only
---@field TouchCount number @static, read-only
local Quenmoor_Engine_Gestures_DeviceInfo = {}
---@param centimeters number
---@return number
function Quenmoor_Engine_Gestures_DeviceInfo.CentimetersToPixels(centimeters) end
---@param pixels number
---@return number
function Quenmoor_Engine_Gestures_DeviceInfo.PixelsToCentimeters(pixels) end
---@return string
function Quenmoor_Engine_Gestures_DeviceInfo:ToString() end
Quenmoor.Engine.Gestures.DeviceInfo = Quenmoor_Engine_Gestures_DeviceInfo


---@class Quenmoor.Engine.Animations.AnimatorController : Quenmoor.Engine.Animations.RuntimeAnimatorController
---@field AnimationClips Quenmoor.Engine.Animations.AnimationClip[] @read-only
---@field LayerCount number @read-only
---@field Layers any @read-only
---@field Name string @read/write
local Quenmoor_Engine_Animations_AnimatorController = {}
---@param name string
---@param clips any
---@return Quenmoor.Engine.Animations.AnimatorController
function Quenmoor_Engine_Animations_AnimatorController.FromClips(name, clips) end
---@return Quenmoor.Engine.Animations.AnimatorController
function Quenmoor_Engine_Animations_AnimatorController.New() end
---@param name string
---@return Quenmoor.Engine.Animations.AnimatorControllerLayer
function Quenmoor_Engine_Animations_AnimatorController:AddLayer(name) end
---@param name string
---@param clip Quenmoor.Engine.Animations.AnimationClip
---@param layer? number
---@return Quenmoor.Engine.Animations.AnimatorState
function Quenmoor_Engine_Animations_AnimatorController:AddState(name, clip, layer) end
---@param state Quenmoor.Engine.Animations.AnimatorState
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_AnimatorController:ClipOf(state) end
---@return string
function Quenmoor_Engine_Animations_AnimatorController:ToString() end
Quenmoor.Engine.Animations.AnimatorController = Quenmoor_Engine_Animations_AnimatorController


---@class Quenmoor.Engine.Animations.AnimatorOverrideController : Quenmoor.Engine.Animations.RuntimeAnimatorController
---@field AnimationClips Quenmoor.Engine.Animations.AnimationClip[] @read-only
---@field BaseController Quenmoor.Engine.Animations.RuntimeAnimatorController @read/write
---@field LayerCount number @read-only
---@field Layers any @read-only
---@field Name string @read/write
---@field OverridesCount number @read-only
local Quenmoor_Engine_Animations_AnimatorOverrideController = {}
---@param controller Quenmoor.Engine.Animations.RuntimeAnimatorController
---@overload fun(): Quenmoor.Engine.Animations.AnimatorOverrideController
---@return Quenmoor.Engine.Animations.AnimatorOverrideController
function Quenmoor_Engine_Animations_AnimatorOverrideController.New(controller) end
---@param state Quenmoor.Engine.Animations.AnimatorState
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_AnimatorOverrideController:ClipOf(state) end
---@param originalClipName string
---@return Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_AnimatorOverrideController:GetClip(originalClipName) end
---@param originalClipName string
---@param clip Quenmoor.Engine.Animations.AnimationClip
function Quenmoor_Engine_Animations_AnimatorOverrideController:SetClip(originalClipName, clip) end
---@return string
function Quenmoor_Engine_Animations_AnimatorOverrideController:ToString() end
Quenmoor.Engine.Animations.AnimatorOverrideController = Quenmoor_Engine_Animations_AnimatorOverrideController


---@class Quenmoor.Engine.Rendering.Outline : Quenmoor.Engine.Scene.Component
---@field Color any @read/write
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field Width number @read/write
local Quenmoor_Engine_Rendering_Outline = {}
---@return Quenmoor.Engine.Rendering.Outline
function Quenmoor_Engine_Rendering_Outline.New() end
---@param r number
---@param g number
---@param b number
---@param a? number
function Quenmoor_Engine_Rendering_Outline:SetColor(r, g, b, a) end
---@param routine any
---@return any
function Quenmoor_Engine_Rendering_Outline:StartTask(routine) end
function Quenmoor_Engine_Rendering_Outline:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_Rendering_Outline:StopTask(handle) end
---@return string
function Quenmoor_Engine_Rendering_Outline:ToString() end
Quenmoor.Engine.Rendering.Outline = Quenmoor_Engine_Rendering_Outline

Quenmoor.Engine.UI.ScrollView = Quenmoor.Engine.UI.ScrollView or {}

---@class Quenmoor.Engine.UI.ScrollView.LoopListView : Quenmoor.Engine.Scene.Component
---@field ContentRect Quenmoor.Engine.UI.RectTransform @read-only
---@field CreatedItemCount number @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsInitialised boolean @read-only
---@field IsVertical boolean @read-only
---@field ItemPrefabDataList any @read-only
---@field ItemTotalCount number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field ScrollRect Quenmoor.Engine.UI.ScrollRect @read-only
---@field ShownItemCount number @read-only
---@field Tag string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopListView = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopListView
function Quenmoor_Engine_UI_ScrollView_LoopListView.New() end
---@param itemIndex number
---@return Quenmoor.Engine.UI.ScrollView.LoopListViewItem
function Quenmoor_Engine_UI_ScrollView_LoopListView:GetShownItemByItemIndex(itemIndex) end
---@param itemTotalCount number
---@param onGetItemByIndex fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopListView, arg2: number): Quenmoor.Engine.UI.ScrollView.LoopListViewItem
---@param initParam Quenmoor.Engine.UI.ScrollView.LoopListViewInitParam
---@overload fun(self: Quenmoor.Engine.UI.ScrollView.LoopListView, itemTotalCount: number, onGetItemByIndex: fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopListView, arg2: number): Quenmoor.Engine.UI.ScrollView.LoopListViewItem)
function Quenmoor_Engine_UI_ScrollView_LoopListView:InitListView(itemTotalCount, onGetItemByIndex, initParam) end
---@param itemIndex number
---@param offset number
function Quenmoor_Engine_UI_ScrollView_LoopListView:MovePanelToItemIndex(itemIndex, offset) end
---@param templateName string
---@return Quenmoor.Engine.UI.ScrollView.LoopListViewItem
function Quenmoor_Engine_UI_ScrollView_LoopListView:NewListViewItem(templateName) end
function Quenmoor_Engine_UI_ScrollView_LoopListView:RefreshAllShownItem() end
---@param itemIndex number
function Quenmoor_Engine_UI_ScrollView_LoopListView:RefreshItemByItemIndex(itemIndex) end
---@param itemCount number
---@param resetPos boolean
function Quenmoor_Engine_UI_ScrollView_LoopListView:SetListItemCount(itemCount, resetPos) end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopListView:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopListView:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopListView:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopListView:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopListView = Quenmoor_Engine_UI_ScrollView_LoopListView


---@class Quenmoor.Engine.UI.ScrollView.LoopGridView : Quenmoor.Engine.Scene.Component
---@field ContentRect Quenmoor.Engine.UI.RectTransform @read-only
---@field CreatedItemCount number @read-only
---@field Enabled boolean @read/write
---@field FixedCount number @read-only
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsInitialised boolean @read-only
---@field IsVertical boolean @read-only
---@field ItemPrefabDataList any @read-only
---@field ItemTotalCount number @read-only
---@field LineCount number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field ScrollRect Quenmoor.Engine.UI.ScrollRect @read-only
---@field ShownItemCount number @read-only
---@field Tag string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopGridView = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopGridView
function Quenmoor_Engine_UI_ScrollView_LoopGridView.New() end
---@param itemIndex number
---@return Quenmoor.Engine.UI.ScrollView.LoopGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopGridView:GetShownItemByItemIndex(itemIndex) end
---@param itemTotalCount number
---@param onGetItemByRowColumn fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopGridView, arg2: number, arg3: number, arg4: number): Quenmoor.Engine.UI.ScrollView.LoopGridViewItem
---@param initParam Quenmoor.Engine.UI.ScrollView.LoopGridViewInitParam
---@overload fun(self: Quenmoor.Engine.UI.ScrollView.LoopGridView, itemTotalCount: number, onGetItemByRowColumn: fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopGridView, arg2: number, arg3: number, arg4: number): Quenmoor.Engine.UI.ScrollView.LoopGridViewItem)
function Quenmoor_Engine_UI_ScrollView_LoopGridView:InitGridView(itemTotalCount, onGetItemByRowColumn, initParam) end
---@param itemIndex number
---@param offset number
function Quenmoor_Engine_UI_ScrollView_LoopGridView:MovePanelToItemIndex(itemIndex, offset) end
---@param templateName string
---@return Quenmoor.Engine.UI.ScrollView.LoopGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopGridView:NewListViewItem(templateName) end
function Quenmoor_Engine_UI_ScrollView_LoopGridView:RefreshAllShownItem() end
---@param itemCount number
---@param resetPos boolean
function Quenmoor_Engine_UI_ScrollView_LoopGridView:SetListItemCount(itemCount, resetPos) end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopGridView:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopGridView:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopGridView:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopGridView:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopGridView = Quenmoor_Engine_UI_ScrollView_LoopGridView


---@class Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridView : Quenmoor.Engine.Scene.Component
---@field ColumnCount number @read-only
---@field ColumnWidth number @read-only
---@field ContentRect Quenmoor.Engine.UI.RectTransform @read-only
---@field CreatedItemCount number @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field IsInitialised boolean @read-only
---@field IsVertical boolean @read-only
---@field ItemPrefabDataList any @read-only
---@field ItemTotalCount number @read-only
---@field LaidOutItemCount number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field ScrollRect Quenmoor.Engine.UI.ScrollRect @read-only
---@field ShownItemCount number @read-only
---@field Tag string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridView
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView.New() end
---@param itemIndex number
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:GetShownItemByItemIndex(itemIndex) end
---@param itemTotalCount number
---@param initParam Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewInitParam
---@param onGetItemByIndex fun(arg1: Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridView, arg2: number): Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:InitListView(itemTotalCount, initParam, onGetItemByIndex) end
---@param itemIndex number
---@param offset number
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:MovePanelToItemIndex(itemIndex, offset) end
---@param templateName string
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:NewListViewItem(templateName) end
---@param itemCount number
---@param resetPos boolean
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:SetListItemCount(itemCount, resetPos) end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridView = Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridView


---@class Quenmoor.Engine.UI.ScrollView.LoopListViewItem : Quenmoor.Engine.Scene.Component
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field ItemIndex number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ParentListView Quenmoor.Engine.UI.ScrollView.LoopListView @read-only
---@field Rect Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field TemplateName string @read-only
---@field UserIntData number @read/write
---@field UserObjectData any @read/write
---@field UserStringData string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopListViewItem = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopListViewItem
function Quenmoor_Engine_UI_ScrollView_LoopListViewItem.New() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopListViewItem:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopListViewItem:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopListViewItem:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopListViewItem:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopListViewItem = Quenmoor_Engine_UI_ScrollView_LoopListViewItem


---@class Quenmoor.Engine.UI.ScrollView.LoopGridViewItem : Quenmoor.Engine.Scene.Component
---@field Column number @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field ItemIndex number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ParentGridView Quenmoor.Engine.UI.ScrollView.LoopGridView @read-only
---@field Rect Quenmoor.Engine.UI.RectTransform @read-only
---@field Row number @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field TemplateName string @read-only
---@field UserIntData number @read/write
---@field UserObjectData any @read/write
---@field UserStringData string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopGridViewItem = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopGridViewItem.New() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopGridViewItem:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopGridViewItem:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopGridViewItem:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopGridViewItem:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopGridViewItem = Quenmoor_Engine_UI_ScrollView_LoopGridViewItem


---@class Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem : Quenmoor.Engine.Scene.Component
---@field Column number @read-only
---@field Enabled boolean @read/write
---@field InstanceId number @read-only
---@field IsActiveAndEnabled boolean @read-only
---@field IsAlive boolean @read-only
---@field ItemIndex number @read-only
---@field Node Quenmoor.Engine.Scene.Node @read-only
---@field ParentGridView Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridView @read-only
---@field Rect Quenmoor.Engine.UI.RectTransform @read-only
---@field SceneObject Quenmoor.Engine.Scene.SceneObject @read-only
---@field Tag string @read/write
---@field TemplateName string @read-only
---@field UserIntData number @read/write
---@field UserObjectData any @read/write
---@field UserStringData string @read/write
local Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem.New() end
---@param routine any
---@return any
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem:StartTask(routine) end
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem:StopAllTasks() end
---@param handle any
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem:StopTask(handle) end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewItem = Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewItem


---@class Quenmoor.Engine.UI.ScrollView.LoopListViewInitParam
---@field ArrangeType number @read/write
---@field DefaultItemSize number @read/write
---@field DistanceForRecycle number @read/write
local Quenmoor_Engine_UI_ScrollView_LoopListViewInitParam = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopListViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopListViewInitParam.CopyDefaultInitParam() end
---@return Quenmoor.Engine.UI.ScrollView.LoopListViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopListViewInitParam.New() end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopListViewInitParam:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopListViewInitParam = Quenmoor_Engine_UI_ScrollView_LoopListViewInitParam


---@class Quenmoor.Engine.UI.ScrollView.LoopGridViewInitParam
---@field ArrangeType number @read/write
---@field CellSize Vector2 @read/write
---@field DistanceForRecycle number @read/write
---@field FixedCount number @read/write
local Quenmoor_Engine_UI_ScrollView_LoopGridViewInitParam = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopGridViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopGridViewInitParam.CopyDefaultInitParam() end
---@return Quenmoor.Engine.UI.ScrollView.LoopGridViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopGridViewInitParam.New() end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopGridViewInitParam:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopGridViewInitParam = Quenmoor_Engine_UI_ScrollView_LoopGridViewInitParam


---@class Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewInitParam
---@field ColumnCount number @read/write
---@field DistanceForRecycle number @read/write
---@field Padding number @read/write
local Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewInitParam = {}
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewInitParam.CopyDefaultInitParam() end
---@return Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewInitParam
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewInitParam.New() end
---@return string
function Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewInitParam:ToString() end
Quenmoor.Engine.UI.ScrollView.LoopStaggeredGridViewInitParam = Quenmoor_Engine_UI_ScrollView_LoopStaggeredGridViewInitParam


---@class Quenmoor.Engine.UI.ScrollView.ItemPrefabConfData
---@field InitCreateCount number @read/write
---@field ItemPrefab Quenmoor.Engine.Scene.SceneObject @read/write
---@field Padding number @read/write
local Quenmoor_Engine_UI_ScrollView_ItemPrefabConfData = {}
---@return Quenmoor.Engine.UI.ScrollView.ItemPrefabConfData
function Quenmoor_Engine_UI_ScrollView_ItemPrefabConfData.New() end
---@return string
function Quenmoor_Engine_UI_ScrollView_ItemPrefabConfData:ToString() end
Quenmoor.Engine.UI.ScrollView.ItemPrefabConfData = Quenmoor_Engine_UI_ScrollView_ItemPrefabConfData


---@class Quenmoor.Engine.UI.ScrollView.ListItemArrangeType
---@field LeftToRight number @static, read-only
---@field TopToBottom number @static, read-only
---@field value__ number @read/write
local Quenmoor_Engine_UI_ScrollView_ListItemArrangeType = {}
---@param enumType any
---@param value any
---@param format string
---@return string
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.Format(enumType, value, format) end
---@param enumType any
---@param value any
---@return string
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.GetName(enumType, value) end
---@param enumType any
---@return string[]
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.GetNames(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.GetUnderlyingType(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.GetValues(enumType) end
---@param enumType any
---@return any
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.GetValuesAsUnderlyingType(enumType) end
---@param enumType any
---@param value any
---@return boolean
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.IsDefined(enumType, value) end
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.New() end
---@param enumType any
---@param value string
---@param ignoreCase boolean
---@overload fun(enumType: any, value: string): any
---@return any
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.Parse(enumType, value, ignoreCase) end
---@param enumType any
---@param value any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@overload fun(enumType: any, value: number): any
---@return any
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType.ToObject(enumType, value) end
---@param target any
---@return number
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:CompareTo(target) end
---@param obj any
---@return boolean
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:Equals(obj) end
---@return number
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:GetHashCode() end
---@return number
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:GetTypeCode() end
---@param flag any
---@return boolean
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:HasFlag(flag) end
---@param format string
---@param provider any
---@overload fun(self: Quenmoor.Engine.UI.ScrollView.ListItemArrangeType, format: string): string
---@overload fun(self: Quenmoor.Engine.UI.ScrollView.ListItemArrangeType, provider: any): string
---@overload fun(self: Quenmoor.Engine.UI.ScrollView.ListItemArrangeType): string
---@return string
function Quenmoor_Engine_UI_ScrollView_ListItemArrangeType:ToString(format, provider) end
Quenmoor.Engine.UI.ScrollView.ListItemArrangeType = Quenmoor_Engine_UI_ScrollView_ListItemArrangeType

Quenmoor.Lua = Quenmoor.Lua or {}
Quenmoor.Lua.Debugging = Quenmoor.Lua.Debugging or {}

---@class Quenmoor.Lua.Debugging.DebuggerLog
local Quenmoor_Lua_Debugging_DebuggerLog = {}
---@param message string
function Quenmoor_Lua_Debugging_DebuggerLog.Log(message) end
---@param message string
function Quenmoor_Lua_Debugging_DebuggerLog.LogError(message) end
---@param message string
function Quenmoor_Lua_Debugging_DebuggerLog.LogWarning(message) end
Quenmoor.Lua.Debugging.DebuggerLog = Quenmoor_Lua_Debugging_DebuggerLog


---@class Quenmoor.Lua.Debugging.Profiler
---@field IsRunning boolean @static, read-only
local Quenmoor_Lua_Debugging_Profiler = {}
---@param count number
---@return string
function Quenmoor_Lua_Debugging_Profiler.Report(count) end
---@param path string
function Quenmoor_Lua_Debugging_Profiler.Save(path) end
function Quenmoor_Lua_Debugging_Profiler.Start() end
function Quenmoor_Lua_Debugging_Profiler.Stop() end
Quenmoor.Lua.Debugging.Profiler = Quenmoor_Lua_Debugging_Profiler


---@class Quenmoor.Lua.Debugging.ObjectFormatter
---@field DefaultDepth number @static, read-only
local Quenmoor_Lua_Debugging_ObjectFormatter = {}
---@param value any
---@param depth number
---@overload fun(value: any): string
---@return string
function Quenmoor_Lua_Debugging_ObjectFormatter.Format(value, depth) end
Quenmoor.Lua.Debugging.ObjectFormatter = Quenmoor_Lua_Debugging_ObjectFormatter

-- What the Lua runtime defines in Lua itself: the engine's vector values, events and the frame beats,
-- the waiting coroutines and IsNull.

---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
---@overload fun(x?: number, y?: number): Vector2
Vector2 = {}
---@param x? number
---@param y? number
---@return Vector2
function Vector2.New(x, y) end
---@return number
function Vector2:Magnitude() end
---@return Vector2
function Vector2:Clone() end
---@return Vector2
function Vector2:Normalize() end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Dot(a, b) end
---@param a Vector2
---@param b Vector2
---@return number
function Vector2.Distance(a, b) end
---@param a Vector2
---@param b Vector2
---@param t number
---@return Vector2
function Vector2.Lerp(a, b, t) end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
---@overload fun(x?: number, y?: number, z?: number): Vector3
Vector3 = {}
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3.New(x, y, z) end
---@return number
function Vector3:Magnitude() end
---@return number
function Vector3:SqrMagnitude() end
---@return Vector3
function Vector3:Clone() end
---@param x? number
---@param y? number
---@param z? number
---@return Vector3
function Vector3:Set(x, y, z) end
---@return Vector3
function Vector3:Normalize() end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Dot(a, b) end
---@param a Vector3
---@param b Vector3
---@return Vector3
function Vector3.Cross(a, b) end
---@param a Vector3
---@param b Vector3
---@return number
function Vector3.Distance(a, b) end
---@param a Vector3
---@param b Vector3
---@param t number
---@return Vector3
function Vector3.Lerp(a, b, t) end
---@return Vector3
function Vector3.zero() end
---@return Vector3
function Vector3.one() end
---@return Vector3
function Vector3.up() end
---@return Vector3
function Vector3.forward() end
---@return Vector3
function Vector3.right() end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@overload fun(x?: number, y?: number, z?: number, w?: number): Vector4
Vector4 = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Vector4
function Vector4.New(x, y, z, w) end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@operator mul(Quaternion): Quaternion
---@overload fun(x?: number, y?: number, z?: number, w?: number): Quaternion
Quaternion = {}
---@param x? number
---@param y? number
---@param z? number
---@param w? number
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@return Quaternion
function Quaternion.identity() end
---@param a Quaternion
---@param b Quaternion
---@return number
function Quaternion.Dot(a, b) end
---@param angle number degrees
---@param axis Vector3
---@return Quaternion
function Quaternion.AngleAxis(angle, axis) end

---An event scripts subscribe to; calling it runs every handler, a failing one is logged and the others still run.
---@class Event
---@overload fun(...)
Event = {}
---@param name? string
---@return Event
function Event.New(name) end
---Handlers added while the event runs start with its next run.
---@param func function
---@param obj? any passed first when given
function Event:Add(func, obj) end
---@param func function
---@param obj? any
---@return boolean
function Event:Remove(func, obj) end
---@return integer
function Event:Count() end
function Event:Clear() end

---Every frame: (deltaTime, unscaledDeltaTime).
---@type Event
UpdateBeat = nil
---Every frame, after Update.
---@type Event
LateUpdateBeat = nil
---Every fixed step: (fixedDeltaTime).
---@type Event
FixedUpdateBeat = nil

---Starts f as a coroutine that may wait; the frame beats resume it.
---@param f function
---@return thread
function coroutine.start(f, ...) end
---Inside a coroutine: waits this many seconds of game time.
---@param seconds number
---@param co? thread
function coroutine.wait(seconds, co) end
---Inside a coroutine: waits this many frames (at least one).
---@param frames? integer
---@param co? thread
function coroutine.step(frames, co) end
---@param co thread
function coroutine.stop(co) end

---True for nil and for a bound object that is gone or destroyed.
---@param value any
---@return boolean
function IsNull(value) end
