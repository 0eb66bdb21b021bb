/*
 * Glue between the managed runtime and the Lua C API.
 *
 * Managed code never raises a Lua error itself: a longjmp (or LuaJIT's unwinder) must not cross
 * a managed frame. Every bound function is a C closure over qm_call; the managed side answers a
 * negative count with the error value on the stack top, and the error is raised from here, after
 * the managed frame has returned. The qm_p* helpers run operations that may raise (metamethods)
 * inside lua_pcall, so managed callers only ever see a status code.
 *
 * Lua symbols come from whichever runtime the process loaded globally (Lua 5.1 or LuaJIT).
 */
#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>

typedef int (*qm_dispatch_fn)(lua_State *L, int id);

static qm_dispatch_fn g_dispatch;

void qm_set_dispatch(qm_dispatch_fn fn) { g_dispatch = fn; }

#define QM_ERROR_WHERE (-1)
#define QM_ERROR_RAW (-2)

int qm_call(lua_State *L)
{
    int id = (int)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    int n = g_dispatch(L, id);
    if (n >= 0) return n;
    if (n == QM_ERROR_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

void qm_push_callback(lua_State *L, int id)
{
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, qm_call, 1);
}

static int p_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int p_settable(lua_State *L) { lua_settable(L, 1); return 0; }

/* [t k] -> [v] or [err]; t must be an absolute index */
int qm_pgettable(lua_State *L, int t)
{
    lua_pushcfunction(L, p_gettable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -3);
    int status = lua_pcall(L, 2, 1, 0);
    lua_remove(L, -2);
    return status;
}

/* [k v] -> [] or [err] */
int qm_psettable(lua_State *L, int t)
{
    lua_pushcfunction(L, p_settable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -4);
    lua_pushvalue(L, -4);
    int status = lua_pcall(L, 3, 0, 0);
    if (status == 0) lua_pop(L, 2);
    else { lua_insert(L, -3); lua_pop(L, 2); }
    return status;
}

static int p_tostring(lua_State *L) { lua_getglobal(L, "tostring"); lua_insert(L, 1); lua_call(L, 1, 1); return 1; }

/* [v] -> [s] or [err] using the tostring global (honours __tostring) */
int qm_ptostring(lua_State *L)
{
    lua_pushcfunction(L, p_tostring);
    lua_insert(L, -2);
    return lua_pcall(L, 1, 1, 0);
}

/* Vectors are plain tables {x, y, z, w} with a shared metatable; raw access keeps metamethods out. */
void qm_pushvector(lua_State *L, int n, double x, double y, double z, double w, int metaRef)
{
    static const char *keys[4] = { "x", "y", "z", "w" };
    double v[4] = { x, y, z, w };
    lua_createtable(L, 0, n);
    for (int i = 0; i < n; i++) {
        lua_pushlstring(L, keys[i], 1);
        lua_pushnumber(L, v[i]);
        lua_rawset(L, -3);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    lua_setmetatable(L, -2);
}

/* 1 when the value at idx is a table holding numeric x..(n) fields; the numbers go to out. */
int qm_tovector(lua_State *L, int idx, int n, double *out)
{
    static const char *keys[4] = { "x", "y", "z", "w" };
    if (lua_type(L, idx) != LUA_TTABLE) return 0;
    if (idx < 0) idx = lua_gettop(L) + idx + 1;
    for (int i = 0; i < n; i++) {
        lua_pushlstring(L, keys[i], 1);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) { lua_pop(L, 1); return 0; }
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
    }
    return 1;
}

/* A bound object's handle: a tagged userdata holding the managed handle id. */
#define QM_HANDLE_TAG 0x516d4844
typedef struct { int tag; int id; } qm_handle;

void qm_newhandle(lua_State *L, int id, int metaRef)
{
    qm_handle *p = (qm_handle *)lua_newuserdata(L, sizeof(qm_handle));
    p->tag = QM_HANDLE_TAG;
    p->id = id;
    lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
    lua_setmetatable(L, -2);
}

/* handle id of the userdata at idx, or 0 when it is not one of ours (metatable not tagged) */
int qm_handleid(lua_State *L, int idx)
{
    if (lua_type(L, idx) != LUA_TUSERDATA) return 0;
    if (lua_objlen(L, idx) != sizeof(qm_handle)) return 0;
    qm_handle *p = (qm_handle *)lua_touserdata(L, idx);
    return p->tag == QM_HANDLE_TAG ? p->id : 0;
}
