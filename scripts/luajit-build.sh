# Sourced by the scripts that build LuaJIT from its Debian source package: the make settings every LuaJIT the app
# loads is built with, whatever the target (extra words for LuaJIT's src/Makefile, such as XCFLAGS=...).
luajit_make_flags=()
