-- Answers of the publisher SDK and the push service, handed over by the shell's SDK listener as
-- "SDKLuaHandler.<callback>" with the answer's text. The sample game only logs what arrives.

SDKLuaHandler = SDKLuaHandler or {}

local callbacks = {
    "QX_Login_SuccessCB", "QX_Login_FailureCB",
    "QX_SwitchLogin_SuccessCB", "QX_SwitchLogin_FailureCB",
    "QX_Logout_FinishCB", "QX_Exitgame_FinishCB",
    "QX_GiftExchange_SuccessCB", "QX_GiftExchange_FailureCB",
    "QX_ShowNotice_SuccessCB", "QX_ShowNotice_FailureCB",
    "QX_Share_SuccessCB", "QX_Share_FailureCB",
    "QX_TikTok_BindAccount_SuccessCB", "QX_TikTok_BindAccount_FailureCB",
    "QX_TikTok_ShowAd_SuccessCB", "QX_TikTok_ShowAd_FailureCB",
    "QX_SavePhoto_SuccessCB", "QX_SavePhoto_SuccessFail",
    "QX_AIHelpSetNetworkCheckHostAddress", "QX_BaseSDKSendShare", "QX_SetExtendListener",
    "JPush_GetAlias_FinishCB", "JPush_GetTags_FinishCB", "OnGetRegistrationId",
}

for _, name in ipairs(callbacks) do
    SDKLuaHandler[name] = function(text)
        Debugger.Log("<SDKLuaHandler> " .. name .. " " .. tostring(text))
    end
end

SDKLuaManager = SDKLuaManager or {}

function SDKLuaManager.ShowRedByUnReadMessage(count)
    Debugger.Log("<SDKLuaManager> unread messages " .. tostring(count))
end

return SDKLuaHandler
